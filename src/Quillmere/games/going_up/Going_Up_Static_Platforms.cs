using System.Numerics;

using Quillmere.Platform.Core;

namespace Quillmere.Games.GoingUp;

/// <summary>
/// The platform generator, on the group the menu switches on at play. It builds the column above the
/// character in sections of <see cref="PlatformsInSection"/>, <see cref="PlatformOffset"/> apart,
/// alternating sides of the centre (left first) at a random whole-number offset below
/// <see cref="platform_range"/>; whenever the column reaches less than <see cref="spawn_dist"/> above
/// the character, one more section is added (at most one a frame). Main thread only.
/// </summary>
public sealed class Going_Up_Static_Platforms : Component
{
    public ObjectTemplate? platformTemplate;
    public float spawn_dist;
    public int platform_range;
    public float currentHeight;
    public int PlatformsInSection = 5;
    public float PlatformOffset = 3f;
    public int flag = -1;
    public Transform? playerTransform;

    protected internal override void OnStarted()
    {
        currentHeight = 0f;
        playerTransform = Engine.FindWithTag("Player")?.Transform;
        SpawnSection();
    }

    protected internal override void OnUpdate()
    {
        if (playerTransform == null) return;
        if (spawn_dist > currentHeight - playerTransform.Position.Y) SpawnSection();
    }

    private void SpawnSection()
    {
        for (var i = 0; i < PlatformsInSection; i++)
        {
            currentHeight += PlatformOffset;
            CreatePlatforms(currentHeight);
        }
    }

    private void CreatePlatforms(float height)
    {
        if (platformTemplate == null) return;
        var copy = platformTemplate.Instantiate();
        var side = flag;
        var r = GameRandom.Range(0, platform_range);
        flag = -flag;
        copy.Transform.Position = new Vector3(side * r, height, copy.Transform.Position.Z);
        copy.SetParent(SceneObject, keepWorldPose: true);
    }
}
