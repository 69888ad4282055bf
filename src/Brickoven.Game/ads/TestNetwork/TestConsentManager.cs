/*
 * Turns one kept yes or no into permission to request ads. The answer is loaded from the store at
 * construction and held in memory. Gathering consent waits on the shared clock, then reports a
 * fault, accepts the held answer or puts a dialog on the shared screen.
 */
using Brickoven.Game.Ads.Networks;

namespace Brickoven.Game.Ads.TestNetwork;

/// <summary>
/// The consent manager, played locally: it asks the consent question once, in a dialog over the game,
/// and keeps the answer in its store for later runs. Ads may be requested once the answer is yes.
/// </summary>
public sealed class TestConsentManager : IConsentManager
{
    private readonly TestAdEnvironment _env;
    private readonly IConsentStore _store;
    private ConsentAnswer? _answer;

    internal TestConsentManager(TestAdEnvironment env, IConsentStore store)
    {
        _env = env;
        _store = store;
        _answer = store.Load();
    }

    public ConsentAnswer? Answer => _answer;
    public int Questions { get; private set; }

    public bool CanRequestAds => _answer == ConsentAnswer.AdsAllowed;

    /// <summary>
    /// A refusal also counts as obtained, so only `CanRequestAds` tells yes from no.
    /// </summary>
    public ConsentStatus Status => _answer == null ? ConsentStatus.Required : ConsentStatus.Obtained;

    /// <summary>
    /// Faults are tested before the held answer: offline, a player who said yes gets an error, yet
    /// `CanRequestAds` stays true.
    /// </summary>
    public void GatherConsent(Action<string?> onComplete)
    {
        _env.Clock.After(_env.Config.ConsentSeconds, () =>
        {
            if (_env.Config.ConsentFails) onComplete("the consent form could not be loaded (the test network is set to fail)");
            else if (!_env.Connected) onComplete("the consent form needs a connection");
            else if (_answer != null) onComplete(null);
            else Ask(onComplete);
        });
    }

    public void ShowPrivacyOptionsForm(Action<string?> onComplete) => Ask(onComplete);

    public bool? AdsAllowed => _answer switch { ConsentAnswer.AdsAllowed => true, ConsentAnswer.AdsRefused => false, _ => null };

    public void RecordAnswer(bool adsAllowed) => Take(adsAllowed);

    /// <summary>
    /// Leaves `_answer` alone, so this run keeps its permission.
    /// </summary>
    public void ForgetKeptAnswer() => _store.Forget();

    private void Take(bool yes)
    {
        _answer = yes ? ConsentAnswer.AdsAllowed : ConsentAnswer.AdsRefused;
        _store.Save(_answer.Value);
    }

    private void Ask(Action<string?> onComplete)
    {
        var dialog = new ConsentDialog(yes =>
        {
            // Recorded first, so the callback already sees the new answer.
            Take(yes);
            onComplete(null);
        });
        // A second request while a dialog is up fails at once and is not counted.
        if (!_env.Screen.TryShowDialog(dialog))
        {
            onComplete("the consent form is showing already");
            return;
        }
        Questions++;
    }
}
