namespace Orvo.App.Shell;

public static partial class Translation
{
    /// <summary>The English and German wording of one <see cref="Text"/>.</summary>
    [AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
    public sealed class TextsAttribute(string english, string german) : Attribute
    {
        public string English { get; } = english;

        public string German { get; } = german;
    }
}
