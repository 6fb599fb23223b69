using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;
using Quillmere.Platform.Render;

namespace Quillmere.Games.GoingUp;

/// <summary>
/// On every platform: when the platform starts it takes a random kind (each of the five equally
/// likely) and applies it: bounce, sprite, and for falling, breaking and (above Easy) moving platforms
/// the behaviour that goes with it. <see cref="difficulty"/> is one value for the whole process, set
/// from the settings panel and kept across reloads of the scene. Main thread only.
/// </summary>
public sealed class Going_Up_Platform_Generator : Component
{
    public enum Difficulty
    {
        Easy = 0,
        Medium = 1,
        Difficult = 2,
    }

    public const float DefaultBounce = 10f;
    public const float SlowBounce = 8f;

    public static Difficulty difficulty = Difficulty.Easy;

    public PlatformType Type;
    public Sprite? slowPlatform_Sprite;
    public Sprite? fallingPlatform_Sprite;
    public Sprite? destroyPlatform_Sprite;
    public Sprite? movingPlatform_Sprite;

    // What the template gave this platform, for the kinds that keep the template's look or bounce.
    private Sprite? templateSprite;
    private float templateBounce = DefaultBounce;
    private Rigidbody2D? addedBody;

    protected internal override void OnCreated()
    {
        templateSprite = GetComponent<SpriteRenderer>()?.Sprite;
        if (GetComponent<Going_Up_Platform_Jump>() is { } jump) templateBounce = jump.jumpForce;
    }

    protected internal override void OnStarted() => SetupPlatforms();

    /// <summary>
    /// Applies <paramref name="type"/>, or a random kind when none is given. A kind applied over an
    /// earlier one replaces it: the template's sprite and bounce come back and the earlier kind's
    /// behaviour and body go, so a forced kind gives the same platform as one drawn at the start.
    /// </summary>
    public void SetupPlatforms(PlatformType? type = null)
    {
        var kind = type ?? GetRandomType();
        Type = kind;
        var jump = GetComponent<Going_Up_Platform_Jump>();
        ResetToTemplate(jump);
        switch (kind)
        {
            case PlatformType.Default:
                SetBounce(jump, DefaultBounce);
                break;
            case PlatformType.SlowPlatforms:
                SetBounce(jump, SlowBounce);
                SetSprite(slowPlatform_Sprite);
                break;
            case PlatformType.FallingPlatforms:
                SetSprite(fallingPlatform_Sprite);
                AddKinematicBody();
                AddComponent<Going_Up_Falling_Platforms>();
                break;
            case PlatformType.DestroyPlatform:
                SetSprite(destroyPlatform_Sprite);
                AddKinematicBody();
                AddComponent<Going_Up_Destroy_Platform>();
                break;
            case PlatformType.MovingHorizontal when difficulty == Difficulty.Easy:
                SetBounce(jump, DefaultBounce);
                break;
            case PlatformType.MovingHorizontal:
                SetSprite(movingPlatform_Sprite);
                AddComponent<Going_Up_BackForth>();
                break;
        }
    }

    private void ResetToTemplate(Going_Up_Platform_Jump? jump)
    {
        SetBounce(jump, templateBounce);
        if (GetComponent<SpriteRenderer>() is { } renderer) renderer.Sprite = templateSprite;
        Destroy(GetComponent<Going_Up_Falling_Platforms>());
        Destroy(GetComponent<Going_Up_Destroy_Platform>());
        Destroy(GetComponent<Going_Up_BackForth>());
        if (addedBody != null) Destroy(addedBody);
        addedBody = null;
        Transform.Rotation = System.Numerics.Quaternion.Identity;
    }

    private static PlatformType GetRandomType() => (PlatformType)GameRandom.Range(0, Enum.GetValues<PlatformType>().Length);

    private static void SetBounce(Going_Up_Platform_Jump? jump, float force)
    {
        if (jump != null) jump.jumpForce = force;
    }

    private void SetSprite(Sprite? sprite)
    {
        if (sprite != null && GetComponent<SpriteRenderer>() is { } renderer) renderer.Sprite = sprite;
    }

    private void AddKinematicBody()
    {
        var body = GetComponent<Rigidbody2D>();
        if (body == null) body = addedBody = AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Kinematic;
    }
}
