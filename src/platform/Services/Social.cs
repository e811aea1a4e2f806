namespace Polechain.Platform.Services;

public interface ISocialClient
{
    void Init(Action onInitComplete);
    bool IsInitialized { get; }
    bool IsLoggedIn { get; }
    void ActivateApp();
}

/// <summary>
/// The social-network client of a build without network: initialises at once (the callback runs
/// inside <see cref="Init"/>), is never logged in, and counts what it is asked.
/// </summary>
public sealed class OfflineSocialClient : ISocialClient
{
    public bool IsInitialized { get; private set; }

    public bool IsLoggedIn => false;

    public int InitCalls { get; private set; }

    public int ActivateAppCalls { get; private set; }

    public void Init(Action onInitComplete)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        InitCalls++;
        IsInitialized = true;
        onInitComplete();
    }

    public void ActivateApp() => ActivateAppCalls++;
}

/// <summary>
/// Test fake. <see cref="InitSucceeds"/> decides what <see cref="IsInitialized"/> reports once
/// initialisation completes; with <see cref="CompleteInitAtOnce"/> off, the callback waits for
/// <see cref="CompleteInit"/>. <see cref="IsLoggedIn"/> reports <see cref="LoggedIn"/> as set.
/// </summary>
public sealed class RecordingSocialClient : ISocialClient
{
    private Action? _pending;

    public bool InitSucceeds { get; set; } = true;

    public bool LoggedIn { get; set; }

    public bool CompleteInitAtOnce { get; set; } = true;

    public int InitCalls { get; private set; }

    public int ActivateAppCalls { get; private set; }

    public bool IsInitialized { get; private set; }

    public bool IsLoggedIn => LoggedIn;

    public bool HasPendingInit => _pending != null;

    public void Init(Action onInitComplete)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        InitCalls++;
        _pending = onInitComplete;
        if (CompleteInitAtOnce) CompleteInit();
    }

    /// <summary>Completes the pending initialisation and runs its callback.</summary>
    public void CompleteInit()
    {
        var callback = _pending ?? throw new InvalidOperationException("No initialisation is pending.");
        _pending = null;
        IsInitialized = InitSucceeds;
        callback();
    }

    public void ActivateApp() => ActivateAppCalls++;
}
