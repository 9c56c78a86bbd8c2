namespace Orvo.App.Shell;

public static partial class Translation
{
    /// <summary>One language's table of the app's texts.</summary>
    public interface ILocalizedText
    {
        /// <summary>The text of <paramref name="textType"/>; a <see cref="NotSupportedException"/> for an identifier without one.</summary>
        string GetTranslation(Text textType);
    }
}
