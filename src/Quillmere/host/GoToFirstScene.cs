using Quillmere.Platform.Audio;
using Quillmere.Platform.Core;
using Quillmere.Platform.UI;

namespace Quillmere.Host;

/// <summary>
/// In the first scene: two frames after the scene starts (or after <see cref="Go"/> when the test
/// dialog is shown) loads <see cref="firstScene"/> in place of it.
/// </summary>
public sealed class GoToFirstScene : Component
{
    public enum AndroidLoadStep
    {
        notStarted = 0,
        startSequence = 1,
        waitForSoundToFinish = 2,
        goToNextScene = 3,
    }

    public bool showTestDialog;
    public string firstScene = SceneNames.WebView;
    public Canvas? testDialog;
    public AudioSource? initialAudio;

    private AndroidLoadStep androidStep = AndroidLoadStep.notStarted;

    public AndroidLoadStep Step => androidStep;

    public void Go() => androidStep = AndroidLoadStep.startSequence;

    protected internal override void OnStarted()
    {
        if (showTestDialog)
        {
            if (testDialog != null) testDialog.Enabled = true;
            return;
        }
        androidStep = AndroidLoadStep.startSequence;
    }

    protected internal override void OnUpdate()
    {
        if (androidStep == AndroidLoadStep.goToNextScene)
            Engine.Scenes.Load(firstScene);
        else if (androidStep == AndroidLoadStep.startSequence)
            androidStep = AndroidLoadStep.goToNextScene;
    }
}
