namespace Brickoven.Game.Ads.Networks;

/// <summary>Where the consent answer stands.</summary>
public enum ConsentStatus { Unknown, Required, NotRequired, Obtained }

/// <summary>The primary network's consent manager: asks the grown-up once and remembers the answer.</summary>
public interface IConsentManager
{
    /// <summary>Whether ads may be requested now.</summary>
    bool CanRequestAds { get; }

    ConsentStatus Status { get; }

    /// <summary>Finds out whether consent is needed and asks for it if so; the completion gets an error text, or null.</summary>
    void GatherConsent(Action<string?> onComplete);

    /// <summary>Shows the form that lets the answer be changed; the completion gets an error text, or null.</summary>
    void ShowPrivacyOptionsForm(Action<string?> onComplete);

    /// <summary>Whether the grown-up said yes (true), no (false), or has not been asked (null).</summary>
    bool? AdsAllowed { get; }

    /// <summary>Takes the answer given on the grown-ups' page, as if the form had been answered.</summary>
    void RecordAnswer(bool adsAllowed);

    /// <summary>Lets go of the kept answer, so the question is asked at the next start; this run keeps it.</summary>
    void ForgetKeptAnswer();
}
