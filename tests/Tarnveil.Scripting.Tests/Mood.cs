/*
 * Numbers jump from 1 to 5, so value and position differ.
 */
namespace Tarnveil.Scripting.Tests;

public enum Mood
{
    Calm = 0,
    Happy = 1,
    Angry = 5,
}
