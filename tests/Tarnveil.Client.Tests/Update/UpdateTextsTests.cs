/*
 * Pins the player-facing update texts to exact strings, so a change in wording, unit choice or
 * rounding fails here.
 */
namespace Tarnveil.Client.Tests.Update;

public class UpdateTextsTests
{
    /// <summary>
    /// The total alone picks the unit for both numbers, and a unit starts only above its size: 1024
    /// stays in bytes and 1048576 reads 1024K. 1280 / 1024 = 1.25 gives 1.2, while 1.75 gives 1.8.
    /// </summary>
    [Theory]
    [InlineData(1_500_000, 3_000_000, "Đang tải data1.4M/2.9M")]
    [InlineData(200, 800, "Đang tải data200/800Byte")]
    [InlineData(1024, 1024, "Đang tải data1024/1024Byte")]
    [InlineData(1536, 2048, "Đang tải data1.5K/2K")]
    [InlineData(1280, 1048576, "Đang tải data1.2K/1024K")]
    [InlineData(1310720, 2097152, "Đang tải data1.2M/2M")]
    [InlineData(1835008, 2097152, "Đang tải data1.8M/2M")]
    public void ProgressTextPicksTheUnitByTheTotalAndRoundsHalvesToEven(int loaded, int total, string text) =>
        Assert.Equal(text, UpdateTexts.Progress(loaded, total));

    [Theory]
    [InlineData(20L * 1048576, "Game có nội dung mới (20.00M), update không!")]
    [InlineData(12582912, "Game có nội dung mới (12.00M), update không!")]
    [InlineData(13_000_000, "Game có nội dung mới (12.40M), update không!")]
    public void TheLargeUpdateQuestionNamesMebibytesWithTwoDecimals(long bytes, string text) =>
        Assert.Equal(text, UpdateTexts.Ask(bytes));

    /// <summary>
    /// Hour 15 becomes 03 and hour 0 becomes 12, with no morning or afternoon mark.
    /// </summary>
    [Theory]
    [InlineData(2026, 12, 23, 15, 4, 5, "20261223030405")]
    [InlineData(2026, 1, 2, 0, 30, 0, "20260102123000")]
    [InlineData(2026, 1, 2, 12, 0, 9, "20260102120009")]
    public void TheStampUsesTheTwelveHourClock(int y, int mo, int d, int h, int mi, int s, string stamp) =>
        Assert.Equal(stamp, UpdateTexts.Stamp(new DateTime(y, mo, d, h, mi, s)));
}
