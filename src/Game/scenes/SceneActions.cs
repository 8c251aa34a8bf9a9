using Cloud;
using Engine;
using Menus.Loading;
using Menus.Popup;
using UseCases.Common;

namespace Scenes;

/// <summary>
/// The shape every player action that waits for a service takes in the scenes: the plain loading overlay, the work
/// (its wait ends when the scene's object is destroyed), a popup on failure whose header names the action, and the
/// overlay released at the end. An expired session offers OK back to the start screen.
/// </summary>
public static class SceneActions
{
    public const string StartSceneName = StartScene.SceneName;
    public const string SessionExpiredHeader = "Player's session expired!";
    public const string SessionExpiredContent = "Try to sign-in again!";

    /// <summary>"Exception: {type with namespace}\nError: {message}".</summary>
    public static string ContentOf(Exception e) => string.Format("Exception: {0}\nError: {1}", e.GetType().FullName, e.Message);

    public static void ShowOverlay() => LoadingFactory.Instance.CreateLoading<BasicLoading, BasicLoadingArgs>(new BasicLoadingArgs());

    public static void ReleaseOverlay(bool force = false) => LoadingFactory.Instance.HideLoading<BasicLoading>(force);

    public static void Popup(string header, string content, Action? ok = null, Action? retry = null) =>
        PopupFactory.Instance.CreatePopup<CommonPopup, CommonPopupArgs>(new CommonPopupArgs
        {
            Header = header,
            Content = content,
            OnClickedOK = ok,
            OnClickedRetry = retry,
        });

    /// <summary>
    /// A failure popup with the action's header and the failure's type and message, and one button: Retry, which runs
    /// <paramref name="retry"/>, when given; else OK, which closes it and then runs <paramref name="ok"/>, when given. The
    /// log gets the failure whole, as a warning: the popup is gone once closed, and it shows no stack.
    /// </summary>
    public static void FailurePopup(string header, Exception e, Action? retry = null, Action? ok = null)
    {
        LogFailure(header, e);
        if (retry is null) Popup(header, ContentOf(e), ok: ok ?? CloseOnly);
        else Popup(header, ContentOf(e), retry: retry);
    }

    /// <summary>The failure popup of an expired session: its OK goes back to the start screen.</summary>
    public static void ExpiredFailurePopup(string header, Exception e)
    {
        LogFailure(header, e);
        Popup(header, ContentOf(e), ok: BackToStart);
    }

    /// <summary>
    /// The fixed popup of a session found expired before an action started. When a popup whose OK leads back to the
    /// start screen is open already (an action that failed on the expired session, in this scene or the one before),
    /// it says all this one would, so no second one opens.
    /// </summary>
    public static void SessionExpiredPopup()
    {
        if (PopupFactory.Instance.OpenPopups().OfType<CommonPopup>().Any(p => p.Data?.OnClickedOK == (Action)BackToStart))
        {
            Log.Info("The session has expired; the popup open already leads back to the start screen");
            return;
        }
        Log.Warning($"popup \"{SessionExpiredHeader}\": the session had expired before the action started");
        Popup(SessionExpiredHeader, SessionExpiredContent, ok: BackToStart);
    }

    /// <summary>The failure behind a popup, with its type, message and stack (and those of its inner failures).</summary>
    private static void LogFailure(string header, Exception e) => Log.Warning($"popup \"{header}\": {e}");

    public static void CloseOnly() { }

    /// <summary>Loads the start screen, which signs out and resets the lobby data.</summary>
    public static void BackToStart() => World.Current.Scenes.Load(StartSceneName);

    /// <summary>
    /// Runs an awaited action owned by <paramref name="owner"/> (a scene controller). <paramref name="body"/> waits for the
    /// use case through <see cref="Wait"/> and then does the success steps; a failure anywhere in it opens the popup.
    /// <paramref name="afterOk"/> may name, for the failure, what the popup's OK does once it has closed the popup.
    /// </summary>
    public static async Task RunAsync(Component owner, string header, Func<Task> body,
        Action? retry = null, Action? onFailure = null,
        bool forcedRelease = false, bool catchSessionExpired = true, bool showOverlay = true, Func<Exception, Action?>? afterOk = null)
    {
        if (showOverlay) ShowOverlay();
        try
        {
            await body();
        }
        catch (Exception e) when (catchSessionExpired && IsSessionExpired(e))
        {
            ExpiredFailurePopup(header, e);
        }
        catch (Exception e)
        {
            FailurePopup(header, e, retry, WhileAlive(owner, afterOk?.Invoke(e)));
            if (!owner.IsDestroyed) onFailure?.Invoke();
        }
        finally
        {
            if (showOverlay) ReleaseOverlay(forcedRelease);
        }
    }

    /// <summary>An action for a popup's button that does nothing once its scene is gone.</summary>
    private static Action? WhileAlive(Component owner, Action? action) =>
        action is null ? null : () =>
        {
            if (!owner.IsDestroyed) action();
        };

    /// <summary>
    /// The guard found the session expired, or the backend said so during the call (the session it gave ran out, or a
    /// backend that took over could not resume it).
    /// </summary>
    private static bool IsSessionExpired(Exception e) =>
        e is SessionExpiredException or CloudAuthException { ErrorCode: CloudErrorReasons.TokenExpired };

    /// <summary>Waits for a task until <paramref name="owner"/> is destroyed (then throws <see cref="OperationCanceledException"/>).</summary>
    public static Task Wait(this Task task, Component owner) => task.WaitUntilDestroyed(owner);

    public static Task<T> Wait<T>(this Task<T> task, Component owner) => task.WaitUntilDestroyed(owner);
}
