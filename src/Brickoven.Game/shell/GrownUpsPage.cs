using System.Globalization;
using System.Numerics;
using Brickoven.Engine;
using Brickoven.Engine.Components;
using Brickoven.Engine.Platform;
using Brickoven.Game.Ads;

namespace Brickoven.Game.Shell;

/// <summary>
/// The grown-ups' page: the choices a parent makes, on one page over the main menu, reached through
/// the grown-up check. Sound on or off and its volume (a click is heard at the new volume), full
/// screen, the answer to the test ads question, whether Rate and the ads question ask for the
/// grown-up check, and forgetting the kept ads answer. Choices go through the platform's settings
/// (<see cref="IPlayerSettings"/>), which make them take effect and keep them; the ads answer goes to
/// the ad component, as the consent question's answer does. While the page is up it takes the pointer
/// and the Back key from the scene; Back (Escape) or its back button closes it.
/// </summary>
public sealed class GrownUpsPage : PointerPanel
{
    public const string RootName = "GrownUpsPage";
    public const string BackName = "GrownUpsBack";
    public const string SoundName = "ChoiceSound";
    public const string VolumeDownName = "ChoiceVolumeDown";
    public const string VolumeUpName = "ChoiceVolumeUp";
    public const string FullScreenName = "ChoiceFullScreen";
    public const string AdsName = "ChoiceAds";
    public const string CheckName = "ChoiceCheck";
    public const string ForgetName = "ChoiceForget";
    public const string ScanningName = "ChoiceScanning";
    public const string PaceFasterName = "ChoicePaceFaster";
    public const string PaceSlowerName = "ChoicePaceSlower";
    public const string NotKeptName = "GrownUpsNotKept";

    /// <summary>What one press of minus or plus changes the volume by.</summary>
    public const float VolumeStep = 0.1f;

    /// <summary>What one press of minus or plus changes the scanning ring's pace by, in seconds.</summary>
    public const double PaceStep = 0.5;

    private readonly Dictionary<string, Action> _actions = new(StringComparer.Ordinal);
    private IPlayerSettings _settings = null!;
    private AudioSource _click = null!;
    private Action? _onClosed;
    private GameObject? _pressed;
    private bool _fullScreen;
    private bool _forgotten;

    // What the controls show, refreshed when it changes.
    private Sprite _soundIcon = null!, _soundSwitch = null!, _fullScreenSwitch = null!, _adsSwitch = null!, _checkSwitch = null!, _scanningSwitch = null!;
    private Sprite _adsTile = null!, _forgetTile = null!;
    private UiText _volumeLabel = null!, _adsLabel = null!, _forgetLine = null!, _notKept = null!, _paceLabel = null!;
    private UiImage _volumeBar = null!;

    /// <summary>The page up in this world, if any.</summary>
    public static GrownUpsPage? OpenIn(World world) => world.FindObjectOfType<GrownUpsPage>() is { IsClosed: false } p ? p : null;

    /// <summary>Opens the page (at most one); <paramref name="onClosed"/> runs when it goes.</summary>
    public static void Open(World world, Action? onClosed = null)
    {
        if (OpenIn(world) != null) return;
        var root = OverlayParts.Root(world, RootName, Front);
        var page = root.AddComponent<GrownUpsPage>();
        page.Build(root);
        page.Wire();
        page._settings = world.Platform.Settings;
        page._fullScreen = world.Platform.Device.IsFullScreen;
        page._onClosed = onClosed;
        page.Refresh();
        page.TakePointer();
    }

    private static AdCalls? Ads => AdCalls.instance;

    /// <summary>Whether "forget my answers" was pressed while the page has been up.</summary>
    public bool Forgotten => _forgotten;

    private PlayerChoices Choices => _settings.Choices;

    private void Wire()
    {
        _click = GameObject.AddComponent<AudioSource>();
        _click.Sound = "click";
        _actions[BackName] = Close;
        _actions[SoundName] = () => Change(Choices with { Mute = !Choices.Mute });
        _actions[VolumeDownName] = () => ChangeVolume(-VolumeStep);
        _actions[VolumeUpName] = () => ChangeVolume(VolumeStep);
        _actions[FullScreenName] = ToggleFullScreen;
        _actions[AdsName] = ToggleAds;
        _actions[CheckName] = () =>
        {
            Change(Choices with { GrownUpCheck = !Choices.GrownUpCheck });
            GrownUpCheck.Required = Choices.GrownUpCheck;
        };
        _actions[ForgetName] = Forget;
        _actions[ScanningName] = () => Change(Choices with { Scanning = !Choices.Scanning });
        _actions[PaceFasterName] = () => ChangePace(-PaceStep);
        _actions[PaceSlowerName] = () => ChangePace(PaceStep);
    }

    protected override void Update()
    {
        var input = World.Input;
        // A full-screen ad may take the pointer for a while; the page takes it back once the ad is gone.
        TakePointerBackWhenFree();
        if (HoldsPointer && input.CapturedBackReleasedThisFrame)
        {
            Close();
            return;
        }
        var under = World.Physics.HitTest(input.PointerPosition)?.GameObject;
        if (input.PressedThisFrame) _pressed = under;
        if (input.ReleasedThisFrame)
        {
            var pressed = _pressed;
            _pressed = null;
            if (pressed != null && pressed == under && _actions.TryGetValue(pressed.Name, out var act))
            {
                _click.Play();
                act();
            }
        }
        if (!IsClosed) Refresh();
    }

    // ---------------------------------------------------------------- the choices

    private void Change(PlayerChoices next) => _settings.Change(next);

    private void ChangeVolume(float by)
    {
        var volume = MathF.Round(Math.Clamp(Choices.Volume + by, 0f, 1f) * 10f) / 10f;
        Change(Choices with { Volume = volume });
    }

    private void ChangePace(double by)
    {
        var seconds = Math.Round(Math.Clamp(Choices.ScanSeconds + by, PlayerChoices.MinScanSeconds, PlayerChoices.MaxScanSeconds) / PaceStep) * PaceStep;
        Change(Choices with { ScanSeconds = seconds });
    }

    private void ToggleFullScreen()
    {
        _fullScreen = !_fullScreen;
        Change(Choices with { FullScreen = _fullScreen });
    }

    private void ToggleAds()
    {
        if (Ads is not { } ads) return;
        // Before any answer the ads go on, as after a yes: the first press says no.
        ads.SetAdsAnswer(ads.AdsAnswer == false);
        _forgotten = false;
    }

    private void Forget()
    {
        if (Ads is not { } ads) return;
        ads.ForgetAdsAnswer();
        _forgotten = true;
    }

    protected override void OnClosed() => _onClosed?.Invoke();

    // ---------------------------------------------------------------- what the page shows

    private void Refresh()
    {
        var c = Choices;
        var soundOn = !c.Mute;
        Show(_soundIcon, soundOn ? "grownup/icon_sound" : "grownup/icon_mute");
        Show(_soundSwitch, soundOn);
        Set(_volumeLabel, $"Volume {MathF.Round(c.Volume * 100):0}%");
        _volumeBar.FillAmount = c.Volume;
        Show(_fullScreenSwitch, _fullScreen);
        Show(_checkSwitch, c.GrownUpCheck);
        Show(_scanningSwitch, c.Scanning);
        Set(_paceLabel, $"Switch pace\nevery {c.ScanSeconds.ToString("0.#", CultureInfo.InvariantCulture)} s");

        var ads = Ads;
        Dim(_adsTile, ads == null);
        Dim(_forgetTile, ads == null);
        _adsSwitch.GameObject.SetActive(ads != null);
        if (ads != null) Show(_adsSwitch, ads.AdsAnswer != false);
        Set(_adsLabel, ads == null ? "No test ads\nin this run" : ads.AdsAnswer == null ? "Test ads\n(not asked yet)" : "Test ads");
        Set(_forgetLine, ads == null ? "" : _forgotten ? "Done: asked again\nat the next start" : "Ask about ads again\nat the next start");
        Set(_notKept, _settings.CannotKeep ?? "");
    }

    private static void Show(Sprite toggle, bool on) => Show(toggle, on ? "grownup/switch_on" : "grownup/switch_off");

    private static void Show(Sprite sprite, string art)
    {
        if (sprite.Art != art) sprite.Art = art;
    }

    private static void Set(UiText text, string value)
    {
        if (text.Text != value) text.Text = value;
    }

    private static void Dim(Sprite tile, bool dim)
    {
        var shade = dim ? 0.82f : 1f;
        if (tile.Tint.R != shade) tile.Tint = new Color4(shade, shade, shade, 1f);
    }

    // ---------------------------------------------------------------- the page

    // Drawn in screen space in front of everything the scene has there; the grown-up check that leads here has gone by then.
    private const float Front = -5f;
    private const int Order = 800;
    private static readonly Vector2 TileSize = new(4.6f, 2.0f);
    private const string Ink = "#3b2a1a";

    private void Build(GameObject root)
    {
        var world = World;
        // The shade takes every press that misses the page's controls, so nothing behind it can be reached.
        OverlayParts.Sprite(world, root, "GrownUpsShade", Vector2.Zero, "grownup/shade", new Vector2(17.78f, 10f), Order, collider: true);
        OverlayParts.Sprite(world, root, "GrownUpsPanel", new Vector2(0, -0.1f), "common/panel", new Vector2(15.8f, 9.2f), Order + 1);
        OverlayParts.Text(world, root, "GrownUpsTitle", new Vector2(0, 3.62f), "For grown-ups", 0.62f, "#ff7043", outline: 0.1f, Order + 2);
        OverlayParts.Sprite(world, root, BackName, new Vector2(-6.9f, 3.55f), "grownup/back", new Vector2(1.15f, 1.15f), Order + 3, collider: true);

        // Three rows of three: sound and the screen, ads and the check, then play with one switch.
        var (left, middle, right, top, bottom, third) = (-4.9f, 0f, 4.9f, 2.0f, -0.2f, -2.4f);
        var sound = Tile(world, root, SoundName, new Vector2(left, top), "grownup/icon_sound", "Sound", collider: true);
        _soundIcon = sound.Icon;
        _soundSwitch = Switch(world, sound.Tile);

        var volumeTile = Tile(world, root, "ChoiceVolume", new Vector2(middle, top), "grownup/icon_volume", "Volume", collider: false);
        _volumeLabel = volumeTile.Label;
        var volume = volumeTile.Tile.GameObject;
        OverlayParts.Sprite(world, volume, VolumeDownName, new Vector2(-0.45f, -0.5f), "grownup/minus", new Vector2(0.8f, 0.8f), Order + 4, collider: true);
        OverlayParts.Image(world, volume, "ChoiceVolumeFrame", new Vector2(0.65f, -0.5f), "grownup/bar_frame", new Vector2(1.3f, 0.4f), Order + 4, 1f);
        _volumeBar = OverlayParts.Image(world, volume, "ChoiceVolumeBar", new Vector2(0.65f, -0.5f), "grownup/bar_fill", new Vector2(1.2f, 0.26f), Order + 5, 1f);
        OverlayParts.Sprite(world, volume, VolumeUpName, new Vector2(1.75f, -0.5f), "grownup/plus", new Vector2(0.8f, 0.8f), Order + 4, collider: true);

        _fullScreenSwitch = Switch(world, Tile(world, root, FullScreenName, new Vector2(right, top), "grownup/icon_fullscreen", "Full screen", collider: true).Tile);

        var ads = Tile(world, root, AdsName, new Vector2(left, bottom), "grownup/icon_ads", "Test ads", collider: true);
        (_adsTile, _adsLabel, _adsSwitch) = (ads.Tile, ads.Label, Switch(world, ads.Tile));

        _checkSwitch = Switch(world, Tile(world, root, CheckName, new Vector2(middle, bottom), "grownup/icon_check", "Ask before\nRate and ads", collider: true).Tile);

        _forgetTile = Tile(world, root, ForgetName, new Vector2(right, bottom), "grownup/icon_forget", "Forget my\nanswers", collider: true).Tile;
        _forgetLine = OverlayParts.Text(world, _forgetTile.GameObject, "ChoiceForgetLine", new Vector2(0.75f, -0.55f), "", 0.24f, Ink, outline: 0, Order + 4);

        _scanningSwitch = Switch(world, Tile(world, root, ScanningName, new Vector2(left, third), "grownup/icon_switch", "One switch\n(scanning)", collider: true).Tile);

        var paceTile = Tile(world, root, "ChoicePace", new Vector2(middle, third), "grownup/icon_pace", "", collider: false);
        _paceLabel = paceTile.Label;
        var pace = paceTile.Tile.GameObject;
        OverlayParts.Sprite(world, pace, PaceFasterName, new Vector2(0.1f, -0.5f), "grownup/minus", new Vector2(0.8f, 0.8f), Order + 4, collider: true);
        OverlayParts.Sprite(world, pace, PaceSlowerName, new Vector2(1.4f, -0.5f), "grownup/plus", new Vector2(0.8f, 0.8f), Order + 4, collider: true);

        _notKept = OverlayParts.Text(world, root, NotKeptName, new Vector2(0, -3.7f), "", 0.3f, "#c0392b", outline: 0, Order + 2);
    }

    // A large control: a tile with an icon on its left and a short label; the whole tile takes the press when it is one control.
    private static (Sprite Tile, Sprite Icon, UiText Label) Tile(World world, GameObject root, string name, Vector2 at, string icon, string label, bool collider)
    {
        var tile = OverlayParts.Sprite(world, root, name, at, "grownup/tile", TileSize, Order + 2, collider);
        var iconSprite = OverlayParts.Sprite(world, tile.GameObject, name + "Icon", new Vector2(-1.45f, 0.1f), icon, new Vector2(1.3f, 1.3f), Order + 3);
        var labelText = OverlayParts.Text(world, tile.GameObject, name + "Label", new Vector2(0.75f, 0.5f), label, 0.36f, Ink, outline: 0, Order + 3);
        return (tile, iconSprite, labelText);
    }

    private static Sprite Switch(World world, Sprite tile) =>
        OverlayParts.Sprite(world, tile.GameObject, tile.GameObject.Name + "Switch", new Vector2(0.75f, -0.5f), "grownup/switch_off", new Vector2(1.3f, 0.72f), Order + 3);
}
