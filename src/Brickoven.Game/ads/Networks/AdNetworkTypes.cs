namespace Brickoven.Game.Ads.Networks;

/// <summary>Banner sizes the primary network knows.</summary>
public enum AdSize { Banner, SmartBanner, MediumRectangle }

/// <summary>Where the primary network puts a banner on the screen.</summary>
public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>The screen orientation an app-open ad is asked for in.</summary>
public enum ScreenOrientation { LandscapeLeft, LandscapeRight, Portrait }

/// <summary>The app coming to the foreground or going to the background.</summary>
public enum AppState { Foreground, Background }

/// <summary>One ad request. Nothing in it identifies the player: the game is for children.</summary>
public sealed record AdRequest;

/// <summary>Settings that hold for every request of the run.</summary>
public sealed record RequestConfiguration(IReadOnlyList<string> TestDeviceIds);

/// <summary>What a completed initialisation reports: the state of each adapter, by name.</summary>
public sealed record InitializationStatus(IReadOnlyDictionary<string, string> Adapters)
{
    public override string ToString() => string.Join(", ", Adapters.Select(a => $"{a.Key}: {a.Value}"));
}

/// <summary>Why a load or a show failed.</summary>
public sealed record AdError(int Code, string Message)
{
    public override string ToString() => $"{Message} (code {Code})";
}

/// <summary>Where a loaded ad came from, for the log.</summary>
public sealed record ResponseInfo(string Text)
{
    public override string ToString() => Text;
}

/// <summary>What a rewarded ad gives once watched.</summary>
public sealed record Reward(string Type, double Amount);
