using System.Collections;
using Platform;

/// <summary>A burst in the underwater set, set off by the fire button; one at a time.</summary>
public class Underwater_Explosion : Behaviour
{
    public SceneObject? underwaterExplosion;
    bool activeExplosion;

    public bool IsExploding => activeExplosion;

    protected override void OnCreate() => underwaterExplosion?.SetActive(false);

    protected override void Update()
    {
        if (Input.GetButtonDown("Fire1") && !activeExplosion) StartRoutine(Explode());
    }

    IEnumerator Explode()
    {
        activeExplosion = true;
        underwaterExplosion?.SetActive(true);
        yield return Wait.Seconds(4f);
        underwaterExplosion?.SetActive(false);
        activeExplosion = false;
    }
}
