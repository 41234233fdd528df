using System.Numerics;
using Busline.Platform;
using Managers;

/// <summary>
/// How a passenger looks: its materials (the darker look, the bright look with the outline of some skins, the
/// shadow of a hidden one), the hat that hides its colour, its idle, refusal and fail animations, and the sounds
/// that go with them.
/// </summary>
public sealed class TileLook
{
    // Animation states and the trigger of the body's controller.
    public const string walkAnimation = "characterWalk";
    public const string climbAnimation = "characterClimb";
    public const string activeIdleAnimation = "characterIdleActive";
    public const string idlePassiveState = "CharacterIdlePassive";
    public const string clickUnclickableState = "characterClickUnclickable";
    public const string loseState = "CharacterLose";
    public const string loseAngryState = "CharacterLoseAngry";
    public const string activeTrigger = "activeTrigger";
    public const string hatDisappearState = "hatDisappear3";
    public const string outlineProperty = "_OutlineWidth";
    public const float outlineWidth = 0.02f;

    private readonly Tile tile;
    private SoundManager? sound;
    // Per-passenger copy of the bright look, so an outline never leaks to other passengers of the colour.
    private Material? outlinedMaterial;

    public TileLook(Tile tile) => this.tile = tile;

    /// <summary>The stage's sounds, found when the passenger starts; none in a scene without sound.</summary>
    public void Attach(SoundManager? soundManager) => sound = soundManager;

    /// <summary>New materials: the outlined copy of the old bright look is dropped and the darker look shows.</summary>
    public void Reset()
    {
        outlinedMaterial = null;
        SetMaterial(tile.baseMaterial);
    }

    /// <summary>Hat and shadow look on; off plays the hat's disappearance (the colour shows at 10 % of it).</summary>
    public void SetBlocker(bool active)
    {
        var blocker = tile.blocker;
        if (active)
        {
            blocker?.SetActive(true);
            SetMaterial(tile.shadowMaterial);
        }
        else if (tile.cell != null && tile.cell.isHidden && blocker != null && blocker.activeSelf)
        {
            var hat = tile.hatAnimation;
            if (hat?.controller?.states.ContainsKey(hatDisappearState) == true)
            {
                hat.Play(hatDisappearState);
            }
            else
            {
                // A hat without its animation must still come off, or the colour would never show.
                OnHatDisappearAnimationThreshold();
                OnHatDisappearAnimationOver();
            }
        }
        tile.isCurrentlyHidden = active;
    }

    public void PlayPassiveIdleAnimation()
    {
        if (!tile.gameObject.activeInHierarchy) return;
        tile.bodyAnimation?.ResetTrigger(activeTrigger);
        tile.bodyAnimation?.Play(idlePassiveState);
        SetMaterial(tile.isCurrentlyHidden ? tile.shadowMaterial : tile.baseMaterial);
    }

    public void PLayActiveIdleAnimation(bool trigger)
    {
        if (trigger) tile.bodyAnimation?.SetTrigger(activeTrigger);
        else tile.bodyAnimation?.Play(activeIdleAnimation);
    }

    /// <summary>The refusal: a "no" shake and a soft sound, so the player knows the tap was read.</summary>
    public void OnInvalidClick()
    {
        tile.bodyAnimation?.Play(clickUnclickableState);
        sound?.PlaySound(SoundType.TapRefused);
    }

    /// <summary>The passenger has become able to leave (depth 0, or just out of a tunnel): bright look, active
    /// idle, hat off, facing the station, one reveal sound. Ignored once it has left its cell.</summary>
    public void OnTileBecomeZeroDepth()
    {
        if (tile.cell == null) return;
        // A hidden passenger's colour shows from 10 % of the hat's disappearance on, not before.
        bool hatShowing = tile.isCurrentlyHidden && tile.blocker != null && tile.blocker.activeSelf;
        if (!hatShowing) ShowBrightLook();
        tile.bodyAnimation?.SetTrigger(activeTrigger);
        SetBlocker(false);
        tile.LookAtTarget(tile.transform.position + new Vector3(0f, 0f, -1f));
        sound?.PlaySound(SoundType.CharacterReveal);
    }

    /// <summary>The level is lost: haters despair, the others despair or rage at random; all show their colour
    /// and sink a little.</summary>
    public void PlayFailAnimation()
    {
        if (tile.tileColor == TileColor.Hater) tile.bodyAnimation?.Play(loseState);
        else tile.bodyAnimation?.Play(GameRandom.Range(0, 2) == 1 ? loseAngryState : loseState);
        ShowBrightLook();
        tile.transform.position += new Vector3(0f, -0.05f, 0f);
    }

    /// <summary>Called by the hat's animation hook from 10 % of its disappearance on.</summary>
    public void OnHatDisappearAnimationThreshold() => ShowBrightLook();

    /// <summary>Called by the hat's animation hook when its disappearance ends.</summary>
    public void OnHatDisappearAnimationOver() => tile.blocker?.SetActive(false);

    /// <summary>The bright look of a passenger that can leave, with the outline of skins 1 and 3 (never on haters).</summary>
    public void ShowBrightLook()
    {
        if (HasOutline)
        {
            outlinedMaterial ??= new Material(tile.canGoToStationMaterial);
            outlinedMaterial.SetFloat(outlineProperty, outlineWidth);
            SetMaterial(outlinedMaterial);
        }
        else
        {
            SetMaterial(tile.canGoToStationMaterial);
        }
    }

    private bool HasOutline => (tile.skinId == 1 || tile.skinId == 3) && tile.tileColor != TileColor.Hater;

    private void SetMaterial(Material? material)
    {
        var rend = tile.rend;
        if (rend == null || material == null) return;
        if (rend.materials.Length == 0) rend.materials = [material];
        else rend.materials[0] = material;
    }
}
