using Duskmere.Engine;

namespace Duskmere.App;

/// <summary>
/// The emotion codes of chat text, as far as the chat log needs them until the chat bar brings the
/// pictures: no code is replaced yet, so a line stays as it was written.
/// </summary>
public static partial class ChatEmotions
{
    /// <summary>
    /// The line with its emotion codes replaced by placeholders, each code's index appended to
    /// <paramref name="found"/>; for now every line is returned unchanged (null stays null).
    /// </summary>
    public static string? Encode(string? line, List<int> found)
    {
        ArgumentNullException.ThrowIfNull(found);
        return line;
    }
}

/// <summary>
/// The overlay on a chat label that draws the emotion pictures over the placeholders of its text.
/// For now it only keeps the list the label's owner fills while encoding.
/// </summary>
public sealed class ChatEmotionIcons : Component
{
    /// <summary>The emotion indexes of the shown text, in the order they are drawn.</summary>
    public List<int> Shown { get; } = [];
}
