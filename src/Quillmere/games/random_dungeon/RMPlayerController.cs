using System.Collections;
using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Input;
using Quillmere.Platform.Render;
using Quillmere.Platform.UI;

namespace Quillmere.Games.RandomDungeon;

/// <summary>
/// The player character (tag "Player"). Every frame it walks with A/D/S/W or the on-screen joystick
/// (keys first, left before right, down before up) and fires with the arrow keys while
/// <see cref="canShoot"/>; the firing operations are public for the on-screen buttons, which fire on
/// every tap. <see cref="dealDamage"/> (called by enemies in the physics step) takes a life and gives
/// two seconds of flickering invulnerability. Doorways and rooms set <see cref="canMove"/>,
/// <see cref="canShoot"/> and <see cref="canLeave"/>. All timing is scaled; main thread only.
/// </summary>
public sealed class RMPlayerController : Component
{
    public const float DeadZone = 0.2f;
    public const float ShotCooldown = 0.3f;
    public const float HurtTime = 2f;
    public const float FlickerStep = 0.2f;

    public Animator? animator;
    public float speed = 5f;
    public int health = 3;
    public ObjectTemplate? bulletFab;
    public SceneObject? shootL;
    public SceneObject? shootR;
    public SceneObject? shootU;
    public SceneObject? shootD;
    public bool hasShot;
    public bool canMove = true;
    public bool canShoot = true;
    public bool canLeave = true;
    public SceneObject? gameController;
    public int numberOfFlickers;
    public bool canBeHurt = true;
    public Joystick? joystick;

    private Routine? cooldown;

    protected internal override void OnUpdate()
    {
        var input = Engine.Input;
        var h = joystick?.Horizontal ?? 0f;
        var v = joystick?.Vertical ?? 0f;
        if (canMove)
        {
            if (input.GetKey(KeyCode.A) || h < -DeadZone)
            {
                moveLeft();
                SetBool("Left", true);
            }
            else if (input.GetKey(KeyCode.D) || h > DeadZone)
            {
                moveRight();
                SetBool("Right", true);
            }
            else if (h > -DeadZone && h < DeadZone)
            {
                SetBool("Left", false);
                SetBool("Right", false);
            }

            if (input.GetKey(KeyCode.S) || v < -DeadZone)
            {
                moveDown();
                if (!Sideways) SetBool("Bottom", true);
            }
            else if (input.GetKey(KeyCode.W) || v > DeadZone)
            {
                moveUp();
                if (!Sideways) SetBool("Top", true);
            }
            else if (v > -DeadZone && v < DeadZone)
            {
                SetBool("Top", false);
                SetBool("Bottom", false);
            }
        }

        if (canShoot)
        {
            // The arrow keys, or a gamepad's face buttons where they sit: X left, B right, Y up, A down.
            if (input.GetKey(KeyCode.LeftArrow) || input.GetKey(KeyCode.GamepadX)) shootLeft();
            else if (input.GetKey(KeyCode.RightArrow) || input.GetKey(KeyCode.GamepadB)) shootRight();
            else if (input.GetKey(KeyCode.UpArrow) || input.GetKey(KeyCode.GamepadY)) shootUp();
            else if (input.GetKey(KeyCode.DownArrow) || input.GetKey(KeyCode.GamepadA)) shootDown();
        }
    }

    private bool Sideways => animator != null && (animator.GetBool("Left") || animator.GetBool("Right"));

    private void SetBool(string name, bool value) => animator?.SetBool(name, value);

    private void moveLeft() => Move(-1, 0);

    private void moveRight() => Move(1, 0);

    private void moveDown() => Move(0, -1);

    private void moveUp() => Move(0, 1);

    private void Move(float x, float y)
    {
        var step = speed * Engine.Time.DeltaTime;
        Transform.Position += new Vector3(x * step, y * step, 0);
    }

    public void shootLeft() => Fire(shootL);

    public void shootRight() => Fire(shootR);

    public void shootUp() => Fire(shootU);

    public void shootDown() => Fire(shootD);

    private void Fire(SceneObject? muzzle)
    {
        if (bulletFab != null && muzzle != null)
        {
            Instantiate(bulletFab, muzzle.Transform.Position, muzzle.Transform.Rotation);
            RMSoundBoard.Current?.PlayShot();
        }
        canShoot = false;
        cooldown = StartRoutine(shootCooldown());
    }

    public void dealDamage()
    {
        if (!canBeHurt) return;
        var canvas = gameController?.GetComponent<RMCanvasManager>();
        canvas?.removeHeart();
        health -= 1;
        RMSoundBoard.Current?.PlayHurt();
        StartRoutine(enableDamage());
        StartRoutine(flicker());
        if (health == 0)
        {
            SceneObject.SetActive(false);
            canvas?.gameOver();
        }
    }

    /// <summary>Stops the running shot cooldown; the caller resets the firing flags.</summary>
    public void makeItStop()
    {
        cooldown?.Stop();
        cooldown = null;
    }

    private IEnumerator shootCooldown()
    {
        hasShot = true;
        yield return Wait.Seconds(ShotCooldown);
        canShoot = true;
        hasShot = false;
    }

    private IEnumerator enableDamage()
    {
        canBeHurt = false;
        yield return Wait.Seconds(HurtTime);
        canBeHurt = true;
    }

    private IEnumerator flicker()
    {
        yield return Wait.Seconds(FlickerStep);
        var sprite = GetComponent<SpriteRenderer>();
        if (sprite != null) sprite.Enabled = !sprite.Enabled;
        if (numberOfFlickers <= 8)
        {
            numberOfFlickers += 1;
            StartRoutine(flicker());
        }
        else
        {
            numberOfFlickers = 0;
        }
    }
}
