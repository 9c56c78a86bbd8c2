/*
 * Builds a dictionary from the enum's attributes in the constructor, with pick choosing the
 * language, and afterwards only reads it.
 */
using System.Reflection;

namespace Orvo.App.Shell;

public static partial class Translation
{
    /// <summary>One language's texts, read once from the <see cref="TextsAttribute"/> lines of <see cref="Text"/>.</summary>
    private sealed class TextTable
    {
        private readonly Dictionary<Text, string> _texts = [];

        public TextTable(Func<TextsAttribute, string> pick)
        {
            // Static leaves out the instance field value__, which each enum has and which is no
            // member.
            foreach (var field in typeof(Text).GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                if (field.GetCustomAttribute<TextsAttribute>() is { } texts)
                    _texts[(Text)field.GetValue(null)!] = pick(texts);
            }
        }

        public string Get(Text textType) =>
            _texts.TryGetValue(textType, out var text) ? text : throw new NotSupportedException("Unsupported text: " + textType);
    }
}
