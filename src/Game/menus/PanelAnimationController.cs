/// <summary>
/// The staggered entry of a screen's elements: every element is hidden at once, then after
/// <see cref="delayBeforeShow"/> they fade in one by one, <see cref="nextShowElementDelay"/> apart.
/// An entry under way is not restarted.
/// </summary>
public class PanelAnimationController : MonoBehaviour
{
    public float delayBeforeShow = 0.1f;
    public float nextShowElementDelay = 0.05f;
    public Animator[] elementsAnimators = Array.Empty<Animator>();
    public Coroutine? animationCoroutine;

    public static string GetTag() => "[PanelAnimationController] ";

    public void Show()
    {
        if (animationCoroutine == null)
            animationCoroutine = StartCoroutine(AnimateElements());
    }

    public static void HideButtonsAnim(Animator[] animators)
    {
        foreach (var animator in animators)
            if (animator != null)
                animator.SetTrigger("Hide");
    }

    public IEnumerator AnimateElements()
    {
        HideButtonsAnim(elementsAnimators);
        yield return new WaitForSeconds(delayBeforeShow);
        foreach (var animator in elementsAnimators)
        {
            if (animator != null)
                animator.SetTrigger("FadeIn");
            yield return new WaitForSeconds(nextShowElementDelay);
        }
        animationCoroutine = null;
    }
}
