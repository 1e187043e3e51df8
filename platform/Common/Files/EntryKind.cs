namespace DigSite.Common.Files;

/// <summary>What stands at a path where the game expects one of its files.</summary>
public enum EntryKind { Missing, File, Folder, DanglingLink, LinkToFolder, LinkLoop }
