using System.Text;

namespace Finora.Engine.UI.Widgets;

/// <summary>The characters each validation of a text input field lets in, one at a time, given the text around them.</summary>
internal static class InputFieldValidation
{
    private const string EmailSpecialCharacters = "!#$%&'*+-/=?^_`{|}~";

    /// <summary>
    /// The character to insert for <paramref name="ch"/> typed at <paramref name="pos"/> in
    /// <paramref name="text"/>, or null when it is refused.
    /// </summary>
    public static Rune? Validate(TMP_InputField.CharacterValidation validation, string text, int pos, Rune ch)
    {
        if (validation == TMP_InputField.CharacterValidation.None) return ch;
        if (!ch.IsBmp) return null;
        var c = (char)ch.Value;
        switch (validation)
        {
            case TMP_InputField.CharacterValidation.Digit:
                return IsAsciiDigit(c) ? ch : null;
            case TMP_InputField.CharacterValidation.Integer:
                if (IsAsciiDigit(c)) return pos == 0 && text.StartsWith('-') ? null : ch;
                return c == '-' && pos == 0 && !text.Contains('-') ? ch : null;
            case TMP_InputField.CharacterValidation.Decimal:
                if (IsAsciiDigit(c)) return pos == 0 && text.StartsWith('-') ? null : ch;
                if (c == '-') return pos == 0 && !text.Contains('-') ? ch : null;
                if (c is '.' or ',') return !text.Contains('.') && !(pos == 0 && text.StartsWith('-')) ? new Rune('.') : null;
                return null;
            case TMP_InputField.CharacterValidation.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c) ? ch : null;
            case TMP_InputField.CharacterValidation.Name:
                return ValidateName(text, pos, c);
            case TMP_InputField.CharacterValidation.EmailAddress:
                if (char.IsAsciiLetterOrDigit(c) || EmailSpecialCharacters.Contains(c)) return ch;
                if (c == '@') return text.Contains('@') ? null : ch;
                if (c == '.') return (pos > 0 && text[pos - 1] == '.') || (pos < text.Length && text[pos] == '.') ? null : ch;
                return null;
            default:
                return ch;
        }
    }

    // Letters, one space between words and apostrophes or hyphens inside them; each word starts upper-case.
    private static Rune? ValidateName(string text, int pos, char c)
    {
        var previous = pos > 0 ? text[pos - 1] : ' ';
        var next = pos < text.Length ? text[pos] : '\0';
        if (char.IsLetter(c))
        {
            return new Rune(previous == ' ' ? char.ToUpperInvariant(c) : c);
        }
        if (c == ' ') return previous != ' ' && next != ' ' && pos > 0 ? new Rune(c) : null;
        if (c is '\'' or '-') return char.IsLetter(previous) && (next == '\0' || char.IsLetter(next)) ? new Rune(c) : null;
        return null;
    }

    private static bool IsAsciiDigit(char c) => c is >= '0' and <= '9';
}
