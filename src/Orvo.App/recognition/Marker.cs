namespace Orvo.App.Recognition;

/// <summary>A recognised page at the content service: the items to place on it, in placing order.</summary>
public class Marker : BaseModel
{
    public List<Content>? Content;
}
