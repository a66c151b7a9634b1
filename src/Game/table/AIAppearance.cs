/// <summary>A name a computer opponent can wear, with its gender ("m", "f" or another value such as "n").</summary>
public partial class AIAppearance
{
    public string name = "";
    public string gender = "";
}
