/*
 * Checks which camera Camera.Main returns as cameras are tagged, disabled, deactivated and
 * destroyed. The test takes one engine through these changes in order, so each assertion depends
 * on the state that the lines before it left behind.
 */
using Quillmere.Platform.Core;
using Quillmere.Platform.Render;

namespace Quillmere.Tests.Render;

[Collection(EngineCollection.Name)]
public sealed class CameraMainTests
{
    [Fact]
    public void MainIsTheTaggedEnabledCameraElseTheFirstEnabledOneInOrderOfCreation()
    {
        using var engine = new Engine();
        Assert.Null(Camera.Main);
        var first = new SceneObject("First").AddComponent<Camera>();
        var second = new SceneObject("Second").AddComponent<Camera>();
        var tagged = new SceneObject("Tagged") { Tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(tagged, Camera.Main);

        tagged.Enabled = false;
        Assert.Same(first, Camera.Main);
        first.SceneObject.SetActive(false);
        Assert.Same(second, Camera.Main);
        // Back on, the first is first again, though it was enabled last.
        first.SceneObject.SetActive(true);
        Assert.Same(first, Camera.Main);
        Component.Destroy(first.SceneObject);
        // Only the component is destroyed here, not its object. With the tagged camera still
        // disabled, no enabled one is left, hence null.
        Component.Destroy(second);
        Assert.Null(Camera.Main);
        tagged.Enabled = true;
        Assert.Same(tagged, Camera.Main);
    }
}
