using Quillmere.Platform.Core;
using Quillmere.Platform.Render;
using Quillmere.Platform.UI;

namespace Quillmere.Games.RandomDungeon;

/// <summary>
/// The screens around the game, on the game controller object: character choice, difficulty, two
/// instruction pages, the game screen with hearts and fire buttons, the pausing minimap and game over.
/// Every operation is bound to a button (they run in the UI routing step right after input is polled)
/// except <see cref="removeHeart"/> and <see cref="gameOver"/>, which the player calls when hit.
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

    public void genderChange() => boy = !boy;

    public void showDifficulty() => Swap(playerSelectCanvas, difficultyCanvas);

    public void showInstructions() => Swap(difficultyCanvas, instructionsCanvas1);

    public void nextInstructions() => Swap(instructionsCanvas1, instructionsCanvas2);

    public void spawnPlayer()
    {
        (boy ? playerFabBoy : playerFabGirl)?.SetActive(true);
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
