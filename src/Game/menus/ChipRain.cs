using System.Numerics;

/// <summary>Chips falling from above the window to below it, each on its own column, speed and start.</summary>
public class ChipRain : MonoBehaviour
{
    public readonly List<RectTransform> drops = new();
    float time;

    protected override void OnEnable() => time = 0;

    protected override void Update()
    {
        time += Time.DeltaTime;
        var size = ((RectTransform)Transform).Size;
        for (int i = 0; i < drops.Count; i++)
        {
            // A fixed scatter from the index, so every showing falls alike and nothing random is drawn.
            float column = (i * 0.618034f) % 1f;
            float speed = 520 + (i * 37 % 9) * 60;
            float start = (i * 0.381966f) % 1f;
            float y = (start * (size.Y + 200) + time * speed) % (size.Y + 200);
            drops[i].Place(new Vector2(0, 1), new Vector2(column * size.X, 100 - y), new Vector2(72, 72));
        }
    }
}
