namespace ContentPacker;

/// <summary>The content cannot be packed as it stands; the message says which file and why.</summary>
public sealed class ContentException(string message, Exception? inner = null) : Exception(message, inner);
