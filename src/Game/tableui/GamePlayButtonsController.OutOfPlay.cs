/// <summary>The bar of a player whose play at the table is over (out of chips in a tournament he watches on).</summary>
public partial class GamePlayButtonsController
{
    /// <summary>Whether the three action buttons are put away.</summary>
    public bool outOfPlay;

    /// <summary>Puts the action buttons (and an open raise panel) away while the player is out, and back when he plays again.</summary>
    public void SetOutOfPlay(bool value)
    {
        outOfPlay = value;
        if (value && raiseSliderController != null && raiseSliderController.IsSliderOpen()) OpenCloseRaiseSlider();
        foreach (var button in new[] { leftButton, midButton, rightButton })
            if (button != null) button.GameObject.SetActive(!value);
    }
}
