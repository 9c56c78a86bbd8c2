/*
 * Answers with the German wordings from one static table that its instances share.
 */
namespace Orvo.App.Shell;

public static partial class Translation
{
    public sealed class GermanText : ILocalizedText
    {
        private static readonly TextTable Texts = new(texts => texts.German);

        public string GetTranslation(Text textType) => Texts.Get(textType);
    }
}
