namespace Tarnveil;

/// <summary>Chat channels. Channels travel as doubles, so a private conversation can use the other player's id.</summary>
public enum ChatChannel
{
    ALL = 0,
    WORLD = 1,
    MAP = 2,
    GUILD = 3,
    TEAM = 4,
    HORN = 5,
    FRIEND = 6,
    SYSTEM = 7,
    ZUDUI = 8,
    SMALL = 99,
}
