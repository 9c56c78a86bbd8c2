namespace Orvo.App.Recognition;

/// <summary>The fields every record of the content service carries. The app reads only <see cref="Id"/>.</summary>
public class BaseModel
{
    public int Id;
    public DateTime CreatedAt;
    public DateTime? DeletedAt;
    public DateTime? UpdatedAt;
}
