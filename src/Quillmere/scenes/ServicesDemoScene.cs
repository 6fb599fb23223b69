/*
 * Builds the riverside from code in one pass: camera, scenery, explorer, stars, interface, and
 * last the ServicesDemoDriver that runs it. Build places the scenery through two helpers, Sprite
 * for a single picture and Backdrop for one stretched to a given size, with sorting orders from
 * -100 for the sky up to 10 for the explorer. The arrow buttons and the driver share one
 * ArrowButtonInput on the explorer: the buttons set its flags and the driver reads them each
 * frame.
 */
using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Render;
using Quillmere.Platform.Render.Art;
using Quillmere.Platform.UI;
using Quillmere.Services;

namespace Quillmere.Scenes;

/// <summary>
/// "ServicesDemo": a small riverside where the shared boxes and controls can be seen and tried. It opens
/// with a message box; closing it opens the difficulty panel; after that the score rings up as stars are
/// caught, and the explorer walks with the on-screen arrow buttons or the arrow keys.
/// </summary>
public static class ServicesDemoScene
{
    /// <summary>The opening text.</summary>
    public const string Welcome = "Welcome to the riverbank!\n\nCatch the falling stars to fill your score.\n\nHold the arrow buttons, or use the arrow keys, to walk.";

    public static void Build(SceneContext context)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = 3.6f;
            c.Background = Palette.Sky;
        });

        // Sky, hills, the far bank, the river and the near bank, back to front.
        Backdrop("Sky", TextureKit.Gradient(4, 256, Palette.Sky, Palette.Cream), new Vector3(0, 1.2f, 5), new Vector2(12.8f, 5.0f), -100);
        for (var i = 0; i < 5; i++)
        {
            // Centres run from x = -6 to 6 in steps of 3; odd hills sit 0.3 higher, and the width
            // scale below cycles through 1.6, 1.9 and 2.2.
            var hill = Sprite("Hill " + i, TextureKit.Circle(256, i % 2 == 0 ? Palette.Moss : Palette.Leaf, Palette.Pine, 4), new Vector3(-6f + i * 3f, -0.6f + (i % 2) * 0.3f, 4), -90);
            hill.Transform.LocalScale = new Vector3(1.6f + (i % 3) * 0.3f, 1.2f, 1);
        }
        Backdrop("Far Bank", TextureKit.Gradient(4, 64, Palette.Leaf, Palette.Moss), new Vector3(0, -0.75f, 3), new Vector2(12.8f, 0.5f), -80);
        // Measured from their centres, the bands meet edge to edge: far bank -0.5 to -1.0, river
        // -1.0 to -2.1, near bank -2.1 to -3.6. Changing one height means moving its neighbours
        // too.
        Backdrop("River", TextureKit.Gradient(4, 128, Palette.Shade(Palette.Water, 0.15f), Palette.Shade(Palette.Water, -0.2f)), new Vector3(0, -1.55f, 3), new Vector2(12.8f, 1.1f), -70);
        for (var i = 0; i < 7; i++)
        {
            // Ripples alternate between y = -1.45 and -1.8, both inside the river band.
            var ripple = Sprite("Ripple " + i, TextureKit.Ring(96, 4, Palette.Cream.WithAlpha(0.55f)), new Vector3(-5.4f + i * 1.8f, -1.45f - (i % 2) * 0.35f, 2), -60);
            ripple.Transform.LocalScale = new Vector3(0.9f, 0.25f, 1);
            ripple.AddComponent<GalleryMotion>(m => { m.BobHeight = 0.03f; m.Phase = i; });
        }
        Backdrop("Near Bank", TextureKit.Gradient(4, 128, Palette.Sand, Palette.Shade(Palette.Sand, -0.2f)), new Vector3(0, -2.85f, 2), new Vector2(12.8f, 1.5f), -50);

        // Trees stand at x = -5.2, -1.8, 1.6 and 5.0. Orders -75 and -74 draw them over the far
        // bank (-80) and under the river (-70), each crown over its trunk.
        for (var i = 0; i < 4; i++)
        {
            var x = -5.2f + i * 3.4f;
            Sprite("Trunk " + i, TextureKit.RoundedBox(24, 90, 8, Palette.Wood, Palette.Shade(Palette.Wood, -0.2f), Palette.Ink, 3), new Vector3(x, -0.3f, 2.5f), -75);
            var crown = Sprite("Crown " + i, TextureKit.Circle(128, Palette.Pine, Palette.Ink, 4), new Vector3(x, 0.45f, 2.5f), -74);
            crown.Transform.LocalScale = new Vector3(0.9f, 0.9f, 1);
        }

        // The driver's left and right sprites use this same pivot and 100 pixels per unit, so the
        // explorer does not jump when it turns.
        var explorer = Sprite("Explorer", TextureKit.Explorer(Facing.Down, 128), new Vector3(0, -2.7f, 0), 10, new Vector2(0.5f, 0.04f));
        var arrows = explorer.AddComponent<ArrowButtonInput>();

        var stars = new List<SceneObject>();
        for (var i = 0; i < 3; i++)
        {
            var star = Sprite("Star " + i, TextureKit.Star(72, Palette.Gold, Palette.Ink), new Vector3(-3.5f + i * 3.5f, 1.6f - (i % 2) * 0.5f, 0), 5);
            // The lambda captures the loop variable itself, so each star gets its own phase (0, 2,
            // 4) only because the callback runs before the loop moves on.
            star.AddComponent<GalleryMotion>(m => { m.BobHeight = 0.08f; m.Phase = i * 2f; });
            stars.Add(star);
        }

        var hud = ServicesKit.AddHud();
        var title = UiBuilder.Child<Image>(hud, "Title", UiRect.TopLeft(24, 20, 330, 60), i =>
        {
            i.Color = Palette.Ink.WithAlpha(0.7f);
            i.CornerRadius = 30;
            i.Outline = Palette.Honey;
            i.OutlineWidth = 3;
            i.BlocksPointer = false;
        });
        var titleText = UiBuilder.Label(title, "Riverbank practice", UiRect.Fill(), UiStyle.BodySize, TextAlign.MiddleCenter, Palette.Cream);
        titleText.Bold = true;
        titleText.Wrap = false;
        // Starts empty; the driver writes the level here when it starts and again on each level
        // change.
        var level = UiBuilder.Label(hud, "", UiRect.At(new Vector2(1, 0), -24, 88, 300, 30), UiStyle.SmallSize, TextAlign.MiddleRight, Palette.Ink, "Level Text");
        level.Wrap = false;
        ServicesKit.AddScore(hud);
        ServicesKit.AddArrowButtons(hud, arrows);

        // The driver opens both of these through Message and DifficultyPanel, so they are added
        // before it.
        ServicesKit.AddDifficultyPanel();
        ServicesKit.AddMessageBox();

        // Comes last because it takes references to the objects made above. It tolerates gaps:
        // without an explorer nothing walks, and with no stars the score still rises.
        new SceneObject("Demo").AddComponent<ServicesDemoDriver>(d =>
        {
            d.Explorer = explorer;
            d.Arrows = arrows;
            d.Stars = stars;
            d.LevelText = level;
        });
    }

    private static void Backdrop(string name, Texture2D texture, Vector3 position, Vector2 size, int order)
    {
        var o = Sprite(name, texture, position, order);
        // The 100 must match the pixels per unit in Sprite. A texture 4 pixels wide is 0.04 units,
        // so a width of 12.8 needs a scale of 12.8 * 100 / 4 = 320.
        o.Transform.LocalScale = new Vector3(size.X * 100f / texture.Width, size.Y * 100f / texture.Height, 1);
    }

    private static SceneObject Sprite(string name, Texture2D texture, Vector3 position, int order, Vector2? pivot = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = new Sprite(texture, 100f, pivot);
            s.SortingOrder = order;
        });
        return o;
    }
}
