/// <summary>
/// The menu background's speed curve: each run lasts half a second of scaled time, during which the
/// background animator's speed follows <see cref="rotCurve"/> times <see cref="curveMultipler"/> plus 1, and
/// ends at speed 1. Runs started together compute the same speed; a new run does not stop one under way.
/// </summary>
public class ParticleRotate : MonoBehaviour
{
    public Animator? bgAnim;
    public AnimationCurve rotCurve = new(new Keyframe(0, 0), new Keyframe(0.25f, 1), new Keyframe(1, 0));
    public float curveMultipler = 10f;
    public Coroutine? rot;

    public static string GetTag() => "[ParticleRotate] ";

    public void Rotate() => rot = StartCoroutine(BgSigns());

    public void OnResume()
    {
        if (bgAnim != null)
            bgAnim.Speed = 1f;
    }

    public IEnumerator BgSigns()
    {
        float t = 0f;
        while (t < 1f)
        {
            if (bgAnim != null)
                bgAnim.Speed = rotCurve.Evaluate(t) * curveMultipler + 1f;
            t += Time.DeltaTime * 2f;
            yield return null;
        }
        if (bgAnim != null)
            bgAnim.Speed = 1f;
    }
}
