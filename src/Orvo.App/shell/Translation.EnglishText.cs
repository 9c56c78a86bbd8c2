/*
 * Answers with the English wordings from one static table that its instances share.
 */
namespace Orvo.App.Shell;

public static partial class Translation
{
    public sealed class EnglishText : ILocalizedText
    {
        private static readonly TextTable Texts = new(texts => texts.English);

        public string GetTranslation(Text textType) => Texts.Get(textType);
    }
}
