/*
 * Chains the demo by callbacks: OnStarted resets the score and opens the message box, closing that
 * opens the difficulty panel, and the panel's callback, StartRun, starts the CatchStars routine.
 * OnUpdate walks the explorer separately, and both hold still while Message or DifficultyPanel is
 * open. ServicesDemoScene sets the public properties when it adds the component.
 */
using System.Collections;
using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Render;
using Quillmere.Platform.Render.Art;
using Quillmere.Platform.UI;
using Quillmere.Services;

using VantriGames;

namespace Quillmere.Scenes;

/// <summary>
/// Runs the services demo: the welcome message, then the difficulty panel, then a run in which a star
/// is caught every couple of seconds (ringing the score) while the arrows walk
/// the explorer. Per-frame work on the main thread.
/// </summary>
public sealed class ServicesDemoDriver : Component
{
    private const float WalkSpeed = 3f;
    private const float WalkLimit = 5.4f;

    private Sprite? faceLeft;
    private Sprite? faceRight;
    private Sprite? faceDown;
    /// <summary>
    /// Subscribed in OnStarted and removed in OnDestroyed; the event is static, so a handler left
    /// on it would keep this component reachable after its scene is gone.
    /// </summary>
    private Difficulty.Callback? showLevel;

    public SceneObject? Explorer { get; set; }

    public ArrowButtonInput? Arrows { get; set; }

    public List<SceneObject> Stars { get; set; } = new();

    public Label? LevelText { get; set; }

    protected internal override void OnStarted()
    {
        faceLeft = new Sprite(TextureKit.Explorer(Facing.Left, 128), 100f, new Vector2(0.5f, 0.04f));
        faceRight = new Sprite(TextureKit.Explorer(Facing.Right, 128), 100f, new Vector2(0.5f, 0.04f));
        faceDown = Explorer?.GetComponent<SpriteRenderer>()?.Sprite;
        showLevel = ShowLevel;
        Difficulty.onChangeDifficultyLevel += showLevel;
        ShowLevel();
        ScoreCounter.SetCounter(0, false);
        Message.ShowMessage(ServicesDemoScene.Welcome, () => DifficultyPanel.ShowPanel(StartRun));
    }

    protected internal override void OnDestroyed() => Difficulty.onChangeDifficultyLevel -= showLevel;

    protected internal override void OnUpdate()
    {
        if (Explorer == null || Message.IsOpen || DifficultyPanel.IsOpen) return;
        var direction = Engine.Input.GetAxis("Horizontal");
        // Both buttons held cancel out. A key and a button for the same side add up to 2, which
        // the clamp below cuts to 1, so using both gives no extra speed.
        if (Arrows != null) direction += (Arrows.rightButtonPressed ? 1 : 0) - (Arrows.leftButttonPressed ? 1 : 0);
        direction = Math.Clamp(direction, -1f, 1f);
        var p = Explorer.Transform.Position;
        Explorer.Transform.Position = p with { X = Math.Clamp(p.X + direction * WalkSpeed * Engine.Time.DeltaTime, -WalkLimit, WalkLimit) };
        if (Explorer.GetComponent<SpriteRenderer>() is { } sr)
            sr.Sprite = direction < -0.1f ? faceLeft : direction > 0.1f ? faceRight : faceDown;
    }

    private void ShowLevel()
    {
        if (LevelText != null) LevelText.Text = "Level: " + Difficulty.currentLevel;
    }

    private void StartRun()
    {
        Log.Info("Services demo run started at level {0}", Difficulty.currentLevel);
        // Ends a CatchStars loop that is still running; two loops side by side would score twice
        // as often.
        StopAllRoutines();
        StartRoutine(CatchStars());
    }

    private IEnumerator CatchStars()
    {
        // Read once per run: a later level change updates the label, but the pace stays until
        // StartRun runs again.
        var wait = Difficulty.currentLevel switch
        {
            Difficulty.Level.hard => 3f,
            Difficulty.Level.medium => 2.5f,
            _ => 2f,
        };
        while (true)
        {
            yield return Wait.Seconds(wait);
            // A catch that falls due while a box is open is dropped, and the next one waits the
            // full interval.
            if (Message.IsOpen || DifficultyPanel.IsOpen) continue;
            ScoreCounter.SetCounter(ScoreCounter.Score() + 1, true);
            // The score modulo the star count picks the star: with three stars, a score of 4
            // blinks Stars[1].
            if (Stars.Count > 0)
            {
                // The caught star blinks out and comes back a moment later.
                var star = Stars[ScoreCounter.Score() % Stars.Count];
                star.SetActive(false);
                // Shorter than the shortest wait of 2 s, so the star is back before the next
                // catch.
                Invoke(() => star.SetActive(true), 0.6f);
            }
            if (ScoreCounter.Score() % 5 == 0)
                Message.ShowMessageWithTimeout("Five more stars! Keep going.", 2.5f);
        }
    }
}
