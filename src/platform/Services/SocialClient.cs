namespace Polechain.Platform.Services;

/// <summary>The social-network client the game initialises at launch and tells when it becomes active.</summary>
public interface ISocialClient
{
    /// <summary>
    /// Starts initialisation; <paramref name="onInitComplete"/> runs when it completes, successfully or not.
    /// </summary>
    void Init(Action onInitComplete);
    /// <summary>Whether initialisation completed successfully.</summary>
    bool IsInitialized { get; }
    /// <summary>Whether a user is logged in.</summary>
    bool IsLoggedIn { get; }
    /// <summary>Tells the network that the application became active.</summary>
    void ActivateApp();
}

/// <summary>
/// The social-network client of a build without network: initialises at once (the callback runs
/// inside <see cref="Init"/>), is never logged in, and counts what it is asked.
/// </summary>
public sealed class OfflineSocialClient : ISocialClient
{
    /// <inheritdoc/>
    public bool IsInitialized { get; private set; }

    /// <inheritdoc/>
    public bool IsLoggedIn => false;

    /// <summary>How many times Init was called.</summary>
    public int InitCalls { get; private set; }

    /// <summary>How many times ActivateApp was called.</summary>
    public int ActivateAppCalls { get; private set; }

    /// <inheritdoc/>
    public void Init(Action onInitComplete)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        InitCalls++;
        IsInitialized = true;
        onInitComplete();
    }

    /// <inheritdoc/>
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

    /// <summary>What IsInitialized reports once initialisation completes.</summary>
    public bool InitSucceeds { get; set; } = true;

    /// <summary>What IsLoggedIn reports.</summary>
    public bool LoggedIn { get; set; }

    /// <summary>Whether Init completes at once; otherwise it waits for <see cref="CompleteInit"/>.</summary>
    public bool CompleteInitAtOnce { get; set; } = true;

    /// <summary>How many times Init was called.</summary>
    public int InitCalls { get; private set; }

    /// <summary>How many times ActivateApp was called.</summary>
    public int ActivateAppCalls { get; private set; }

    /// <inheritdoc/>
    public bool IsInitialized { get; private set; }

    /// <inheritdoc/>
    public bool IsLoggedIn => LoggedIn;

    /// <summary>Whether an initialisation waits for <see cref="CompleteInit"/>.</summary>
    public bool HasPendingInit => _pending != null;

    /// <inheritdoc/>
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

    /// <inheritdoc/>
    public void ActivateApp() => ActivateAppCalls++;
}
