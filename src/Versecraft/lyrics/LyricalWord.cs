namespace Tuno.LyricalSync;

/// <summary>One word of a lyrics line and the moment it is sung, in seconds as text on the lyrics clock.</summary>
public sealed class LyricalWord
{
    public string Word = string.Empty;
    public string WordTime = string.Empty;
}
