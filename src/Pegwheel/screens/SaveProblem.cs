using Pegwheel.Engine.Input;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;
using Pegwheel.wheel;

namespace Pegwheel.screens;

/// <summary>
/// A message over the whole window that says what went wrong in plain words and offers Retry and a
/// way out. While it shows, it takes every touch and key: Enter presses Retry (or the way out when
/// there is nothing to retry), Esc closes the message and runs nothing. Any part of the app can
/// show one through <see cref="Show"/>; the wording of a failed save comes from
/// <see cref="ShowSaveFailure"/>. Main thread only.
/// </summary>
public sealed class SaveProblem : Component
{
    public const string SaveTitle = "Not saved";

    public Text? title;
    public Text? body;
    public Button? retryButton;
    public Button? dismissButton;
    public Text? dismissLabel;

    /// <summary>The card the words sit on; sized to the window by <see cref="Update"/>.</summary>
    public Widget? card;

    Action? retry_;
    Action? dismiss_;
    (int, int, float) laidOutFor_;

    /// <summary>Whether the message shows now.</summary>
    public bool isShowing => sceneObject.activeSelf;

    /// <summary>The message's words as they show.</summary>
    public string Message => body?.text ?? "";

    /// <summary>
    /// Shows <paramref name="message"/> under <paramref name="heading"/>. Retry, when
    /// <paramref name="retry"/> is given, closes the message and runs it (an action that fails
    /// again shows its own message again). The other button reads <paramref name="dismissText"/>,
    /// closes the message and runs <paramref name="onDismiss"/>. A message already showing is replaced.
    /// </summary>
    public void Show(string heading, string message, Action? retry, string dismissText = "OK", Action? onDismiss = null)
    {
        retry_ = retry;
        dismiss_ = onDismiss;
        if (title.IsAlive())
            title.text = heading;
        if (body.IsAlive())
            body.text = message;
        if (dismissLabel.IsAlive())
            dismissLabel.text = dismissText;
        if (retryButton.IsAlive())
            retryButton.sceneObject.SetActive(retry is not null);
        laidOutFor_ = default;
        sceneObject.SetActive(true);
        Scene.UI.ReleaseKeys(this);
        Scene.UI.TakeKeys(this, OnKeys);
        Layout();
        Log.Warning("Shown to the user: " + heading + ": " + message.Replace('\n', ' '));
    }

    /// <summary>"Your wheels were not saved: the disk is full." with the folder, and Retry.</summary>
    public void ShowSaveFailure(SaveFailure failure, Action retry, string dismissText = "OK", Action? onDismiss = null)
    {
        ArgumentNullException.ThrowIfNull(failure);
        Show(SaveTitle, SaveFailureText(failure), retry, dismissText, onDismiss);
    }

    /// <summary>The words of a failed save: what happened, where, and that nothing is lost yet.</summary>
    public static string SaveFailureText(SaveFailure failure)
    {
        ArgumentNullException.ThrowIfNull(failure);
        return failure.Sentence + "\nFolder: " + failure.Folder
            + "\nYour changes are still here while the app runs. Fix the folder, then press Retry.";
    }

    /// <summary>Closes the message without running anything.</summary>
    public void Hide()
    {
        Scene.UI.ReleaseKeys(this);
        sceneObject.SetActive(false);
    }

    /// <summary>The Retry button.</summary>
    public void onRetry()
    {
        var retry = retry_;
        Hide();
        retry?.Invoke();
    }

    /// <summary>The way-out button.</summary>
    public void onDismiss()
    {
        var dismiss = dismiss_;
        Hide();
        dismiss?.Invoke();
    }

    void OnKeys(InputFrame frame)
    {
        // Esc backs out of the message and does nothing else, even where the way out quits.
        if (frame.Pressed(Key.Escape))
            Hide();
        else if (frame.Pressed(Key.Enter))
        {
            if (retry_ is not null)
                onRetry();
            else
                onDismiss();
        }
    }

    protected override void OnDestroy() => Scene.UI.ReleaseKeys(this);

    protected override void Update() => Layout();

    /// <summary>One canvas unit is a pixel at a 540-pixel short side, as on the play screen.</summary>
    void Layout()
    {
        var size = (Scene.Screen.width, Scene.Screen.height, Scene.UI.textScale);
        if (size == laidOutFor_ || GetComponent<Canvas>() is not { } canvas)
            return;
        laidOutFor_ = size;
        float w = size.width, h = size.height;
        // Above the banner's strip, which stays usable under the message.
        var reserve = content.PlayLayout.BannerReserve(h, Scene.Screen.dpi / 96f);
        var designed = Math.Clamp(MathF.Min(w, h) / 540f, 0.8f, 2f);
        // A larger text size grows the card as far as the window holds it whole.
        var s = MathF.Max(designed, MathF.Min(designed * size.textScale, MathF.Min(w / content.PlayLayout.NarrowestCanvas, (h - reserve) / (300f + 32f))));
        canvas.scaleFactor = s;
        canvas.textZoom = s / designed;
        card?.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(0f, reserve / s * 0.5f),
            new Vector2(MathF.Min(w / s - 32f, 460f), MathF.Min((h - reserve) / s - 32f, 300f)));
    }
}
