/// <summary>Something that reacts to the back key.</summary>
public interface IEscapeHandler
{
    void EscapeButtonAction();
}
