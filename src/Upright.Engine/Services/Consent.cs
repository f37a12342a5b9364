namespace Upright.Engine;

public enum ConsentStatus { Unknown, NotRequired, Required, Obtained }

/// <summary>An error reported by the consent service.</summary>
public sealed record FormError(int ErrorCode, string Message);

public sealed class ConsentRequestParameters
{
    public bool TagForUnderAgeOfConsent;
}

/// <summary>A loaded consent form; showing it ends when the player closes it.</summary>
public interface IConsentForm
{
    void Show(Action<FormError?> onDismissed);
}

/// <summary>The consent (user messaging) service: information update, form availability, form loading, status.</summary>
public interface IConsentService
{
    void Update(ConsentRequestParameters parameters, Action<FormError?> onUpdated);
    bool IsConsentFormAvailable();
    void LoadConsentForm(Action<IConsentForm?, FormError?> onLoaded);
    ConsentStatus ConsentStatus { get; }
}

/// <summary>Puts the consent form on screen; the game supplies one that looks like the rest of its dialogs.</summary>
public interface IConsentFormPresenter
{
    /// <summary>Shows the form; <paramref name="onChoice"/> gets true when the player agreed, false when they declined.</summary>
    void Present(Action<bool> onChoice);
}

/// <summary>
/// A consent service that behaves like a real one, driven by settings: whether this player needs to give consent,
/// and whether the information update fails (as with no network). The player's answer is remembered in memory and,
/// given a folder, in a small file there, so an answered form is not asked again on the next run.
/// Callbacks arrive on the main loop through the host's delayed work, never inside the call that asked.
/// </summary>
public sealed class SimulatedConsentService : IConsentService
{
    public const string FileName = "consent.txt";

    private readonly string? _file;
    private readonly Queue<Action> _pending = new();
    private bool _updated;

    public SimulatedConsentService(bool consentRequired, bool updateFails = false, string? stateDirectory = null)
    {
        ConsentRequired = consentRequired;
        UpdateFails = updateFails;
        _file = stateDirectory == null ? null : Path.Combine(stateDirectory, FileName);
        Answered = _file != null && File.Exists(_file);
    }

    public bool ConsentRequired { get; set; }
    public bool UpdateFails { get; set; }
    /// <summary>The player has answered the form (either way).</summary>
    public bool Answered { get; private set; }
    public IConsentFormPresenter? Presenter { get; set; }
    public int FormsShown { get; private set; }

    public ConsentStatus ConsentStatus => !_updated ? ConsentStatus.Unknown
        : !ConsentRequired ? ConsentStatus.NotRequired
        : Answered ? ConsentStatus.Obtained : ConsentStatus.Required;

    public void Update(ConsentRequestParameters parameters, Action<FormError?> onUpdated)
    {
        if (UpdateFails) { Later(() => onUpdated(new FormError(2, "Network error: the consent information could not be updated."))); return; }
        _updated = true;
        Later(() => onUpdated(null));
    }

    /// <summary>A form exists for players in a consent region.</summary>
    public bool IsConsentFormAvailable() => _updated && ConsentRequired;

    public void LoadConsentForm(Action<IConsentForm?, FormError?> onLoaded)
    {
        if (!IsConsentFormAvailable()) { Later(() => onLoaded(null, new FormError(1, "No consent form is available."))); return; }
        Later(() => onLoaded(new Form(this), null));
    }

    private void Later(Action a) { lock (_pending) _pending.Enqueue(a); }

    /// <summary>Delivers finished requests; the host calls it once per frame.</summary>
    public void Pump()
    {
        while (true)
        {
            Action a;
            lock (_pending) { if (!_pending.TryDequeue(out a!)) return; }
            a();
        }
    }

    private void Remember()
    {
        Answered = true;
        if (_file == null) return;
        try { File.WriteAllText(_file, "answered\n"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { /* kept for this run only */ }
    }

    private sealed class Form : IConsentForm
    {
        private readonly SimulatedConsentService _owner;
        public Form(SimulatedConsentService owner) => _owner = owner;

        public void Show(Action<FormError?> onDismissed)
        {
            _owner.FormsShown++;
            if (_owner.Presenter == null)
            {
                _owner.Later(() => onDismissed(new FormError(3, "The consent form cannot be shown: nothing to show it on.")));
                return;
            }
            _owner.Presenter.Present(_ =>
            {
                _owner.Remember();
                _owner.Later(() => onDismissed(null));
            });
        }
    }
}

/// <summary>Runs the consent service's deliveries at the start of each frame.</summary>
internal sealed class ConsentPump : IPreUpdateSystem
{
    private readonly SimulatedConsentService _service;
    public ConsentPump(SimulatedConsentService service) => _service = service;
    public void PreUpdate() => _service.Pump();
}

/// <summary>The host's consent service: the one registered on it, or one for a player who needs to give consent.</summary>
public static class ConsentService
{
    public static IConsentService For(GameHost host) => host.GetSystem<IConsentService>()
        ?? Use(host, new SimulatedConsentService(consentRequired: true, stateDirectory: host.Services.StateDirectory));

    public static IConsentService Use(GameHost host, IConsentService service)
    {
        var s = host.GetOrAddSystem(() => service);
        if (s is SimulatedConsentService sim) host.GetOrAddSystem(() => new ConsentPump(sim));
        return s;
    }
}
