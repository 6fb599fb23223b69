using Quillmere.Host;
using Quillmere.Platform.Core;
using Quillmere.Platform.Render;
using Quillmere.Platform.UI;

namespace Quillmere.Games.RandomDungeon;

/// <summary>
/// The screens around the game, on the game controller object: character choice, difficulty, two
/// instruction pages, the game screen with hearts and fire buttons, the pausing minimap, game over
/// (try again with the same hero, or leave for the story) and the victory screen shown before the
/// pages come back. Every operation is bound to a button (they run in the UI routing step right after
/// input is polled) except <see cref="removeHeart"/> and <see cref="gameOver"/>, which the player calls
/// when hit, and <see cref="victory"/>, which the exit calls. Each frame it shows the on-screen stick and
/// fire buttons while the player uses touch and the key hint bar otherwise.
/// </summary>
public sealed class RMCanvasManager : Component
{
    public SceneObject? playerSelectCanvas;
    public SceneObject? difficultyCanvas;
    public SceneObject? instructionsCanvas1;
    public SceneObject? instructionsCanvas2;
    public SceneObject? gameCanvas;
    public SceneObject? gameOverCanvas;
    public SceneObject? playerFabBoy;
    public SceneObject? playerFabGirl;
    public Camera? firstCamera;
    public Camera? minimapCam;
    public Button? shootLeftButton;
    public Button? shootRightButton;
    public Button? shootDownButton;
    public Button? shootUpButton;
    public bool miniCamera;
    public bool boy = true;
    public List<SceneObject> hearts = new();
    public SceneObject? victoryCanvas;
    public SceneObject? touchControls;
    public SceneObject? keyHints;
    public RMRoomTemplates? templates;

    /// <summary>How long the victory screen shows before the pages come back, in seconds of game time
    /// (the app's pause box holds it).</summary>
    public float victorySeconds = 3f;

    /// <summary>The hero and difficulty a "Try again" starts the next game with; used once, by the next scene start.</summary>
    internal static (bool Boy, string Difficulty)? retry;

    private bool leaving;
    private bool running;
    private float victoryLeft = -1f;

    public void genderChange() => boy = !boy;

    public void showDifficulty() => Swap(playerSelectCanvas, difficultyCanvas);

    public void showInstructions() => Swap(difficultyCanvas, instructionsCanvas1);

    public void nextInstructions() => Swap(instructionsCanvas1, instructionsCanvas2);

    public void spawnPlayer()
    {
        (boy ? playerFabBoy : playerFabGirl)?.SetActive(true);
        instructionsCanvas1?.SetActive(false);
        shootLeftButton?.OnClick.AddListener(() => ActivePlayer()?.shootLeft());
        shootRightButton?.OnClick.AddListener(() => ActivePlayer()?.shootRight());
        shootUpButton?.OnClick.AddListener(() => ActivePlayer()?.shootUp());
        shootDownButton?.OnClick.AddListener(() => ActivePlayer()?.shootDown());
        Swap(instructionsCanvas2, gameCanvas);
    }

    public void changeCamera()
    {
        if (miniCamera)
        {
            if (minimapCam != null) minimapCam.Enabled = false;
            if (firstCamera != null) firstCamera.Enabled = true;
            Engine.Time.TimeScale = 1f;
        }
        else
        {
            Engine.Time.TimeScale = 0f;
            if (minimapCam != null) minimapCam.Enabled = true;
            if (firstCamera != null) firstCamera.Enabled = false;
        }
        miniCamera = !miniCamera;
    }

    public void removeHeart()
    {
        // With three hearts and three lives this cannot run dry; an empty list is left alone.
        if (hearts.Count == 0) return;
        var last = hearts[^1];
        last.SetActive(false);
        hearts.RemoveAt(hearts.Count - 1);
    }

    public void gameOver() => Swap(gameCanvas, gameOverCanvas);

    /// <summary>A new dungeon with the same hero and difficulty, straight into play.</summary>
    public void tryAgain()
    {
        retry = (boy, templates?.difficulty ?? "easy");
        startOver();
    }

    /// <summary>Back to the story at the page the dungeon's exit leads to, won or not.</summary>
    public void leaveDungeon()
    {
        if (leaving) return;
        leaving = true;
        // The map pauses the game; the pages must not come back paused.
        if (miniCamera) changeCamera();
        if (GameManagerQuillmere.gameManager is { IsDestroyed: false } manager) manager.ReturnFromDungeon();
        else Log.Info("No game manager: the dungeon stays open");
    }

    /// <summary>The player walked out: the victory screen, then the pages after <see cref="victorySeconds"/>.</summary>
    public void victory()
    {
        if (victoryLeft >= 0f || leaving) return;
        if (ActivePlayer() is { } player)
        {
            player.canMove = false;
            player.canShoot = false;
        }
        Swap(gameCanvas, victoryCanvas);
        victoryLeft = victorySeconds;
    }

    protected internal override void OnUpdate()
    {
        // In the new scene's first frame, once all its components have started (the old scene's manager,
        // still running in the frame of the click, leaves it alone).
        var first = !running;
        running = true;
        if (first && retry is { } again)
        {
            retry = null;
            boy = again.Boy;
            playerSelectCanvas?.SetActive(false);
            templates?.setDifficulty(again.Difficulty);
            templates?.spawnRooms();
            spawnPlayer();
        }
        var touch = Engine.Input.UsingTouch;
        if (touchControls != null && touchControls.ActiveSelf != touch) touchControls.SetActive(touch);
        if (keyHints != null && keyHints.ActiveSelf == touch) keyHints.SetActive(!touch);
        if (victoryLeft < 0f) return;
        victoryLeft -= Engine.Time.DeltaTime;
        if (victoryLeft <= 0f) leaveDungeon();
    }

    public void startOver()
    {
        var active = Engine.Scenes.ActiveSceneName;
        if (active.Length > 0) Engine.Scenes.Load(active);
    }

    private RMPlayerController? ActivePlayer() => Engine.FindWithTag("Player")?.GetComponent<RMPlayerController>();

    private static void Swap(SceneObject? hide, SceneObject? show)
    {
        hide?.SetActive(false);
        show?.SetActive(true);
    }
}
