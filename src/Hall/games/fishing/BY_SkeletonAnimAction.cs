using Engine;
using Engine.Skeletons;

/// <summary>
/// The fishing game's cannon: plays an entrance animation on its skeleton graphic, triggers "shoot"
/// on its animator and shows the muzzle flash for 0.05 s.
/// </summary>
public class BY_SkeletonAnimAction : Behaviour
{
    /// <summary>The cannon's skeleton graphic (its own object's when empty).</summary>
    internal RigGraphic skeletonAnim;
    /// <summary>The cannon's animator (its own object's when empty).</summary>
    internal Animator gunAnim;
    /// <summary>The muzzle flash (the image of the child "ShootPos" when empty).</summary>
    internal Image fireEffect;
    internal WaitSeconds waitForSeconds = new(0.05f);
    public string startName;

    protected override void OnCreate() => FindParts();

    protected override void OnStart() => FindParts();

    void FindParts()
    {
        if (skeletonAnim == null) skeletonAnim = GetComponent<RigGraphic>();
        if (gunAnim == null) gunAnim = GetComponent<Animator>();
        if (fireEffect == null) fireEffect = Transform.Find("ShootPos")?.GetComponent<Image>();
    }

    public void SetAnimName(string name) => startName = name;

    /// <summary>Plays <see cref="startName"/> once on track 0, replacing what the track played.</summary>
    public void Play()
    {
        FindParts();
        skeletonAnim?.State?.SetAnimation(0, startName, false);
    }

    /// <summary>Triggers "shoot"; with <paramref name="showFireEffect"/> the flash shows for 0.05 s.</summary>
    public void PlayShootAnim(bool showFireEffect)
    {
        FindParts();
        gunAnim?.SetTrigger("shoot");
        if (!showFireEffect || fireEffect == null) return;
        fireEffect.Enabled = true;
        StartRoutine(HideFlash());
    }

    System.Collections.IEnumerator HideFlash()
    {
        yield return waitForSeconds;
        if (fireEffect != null) fireEffect.Enabled = false;
    }
}
