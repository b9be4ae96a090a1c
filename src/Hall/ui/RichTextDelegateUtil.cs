/// <summary>Callback types of the rich text: the link click hands over the link's text.</summary>
public class RichTextDelegateUtil
{
    public delegate void StringDelegate(string arg);
}
