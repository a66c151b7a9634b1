/// <summary>
/// The table's sounds on one source: a new sound cuts off the one playing. Three card tosses rotate while cards
/// are dealt, the end of a deal has its own sound, and so do cards turned face up and the action buttons.
/// </summary>
public class AudioController : MonoBehaviour
{
    /// <summary>Three card-toss sounds (0..2) and the end-of-deal sound (3).</summary>
    public AudioClip[] toss = Array.Empty<AudioClip>();
    public AudioClip? cardPlayerSwitch, click_action;
    public AudioSource? source;

    /// <summary>The next toss sound of the rotation.</summary>
    public static int tossCard;

    public static void ResetForTests() => tossCard = 0;

    protected override void Start()
    {
        AudioListener.Volume = PlayerData.SoundEnabled ? 1f : 0f;
        source ??= GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
    }

    /// <summary>Puts the clip on the source and plays it, cutting off what the source played.</summary>
    public void PlaySound(AudioClip? clip)
    {
        if (clip == null) return;
        source ??= GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
    }

    AudioClip? Toss(int i) => i >= 0 && i < toss.Length ? toss[i] : null;

    public void DealCard()
    {
        PlaySound(Toss(tossCard));
        tossCard = tossCard >= 2 ? 0 : tossCard + 1;
    }

    public void EndDeal()
    {
        PlaySound(Toss(3));
        tossCard = 0;
    }

    public void ShowCard() => PlaySound(cardPlayerSwitch);

    public void TurnOnButton() => PlaySound(click_action);

    public void SetCardOnTable(int place)
    {
        switch (place)
        {
            case 0: PlaySound(Toss(0)); break;
            case 1: PlaySound(Toss(1)); break;
            case 2:
            case 3:
            case 4: PlaySound(Toss(3)); break;
        }
    }
}
