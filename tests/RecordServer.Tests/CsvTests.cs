/*
 * Pins down two helpers that the exports and lists rely on: Csv.Cell, which quotes one value, and
 * NaturalOrder, which sorts names.
 */
using Quillmere.RecordServer.Views;

namespace Quillmere.RecordServer.Tests;

public sealed class CsvTests
{
    /// <summary>
    /// A leading =, +, -, @, tab or carriage return gets an apostrophe unless the whole value is a
    /// number: "-1e3" stays, "-e5" does not.
    /// </summary>
    [Theory]
    [InlineData("plain", "\"plain\"")]
    [InlineData("", "\"\"")]
    [InlineData("say \"hi\", then\r\nleave", "\"say \"\"hi\"\", then\r\nleave\"")]
    [InlineData("=1+1", "\"'=1+1\"")]
    [InlineData("+1+1", "\"'+1+1\"")]
    [InlineData("-2-A1", "\"'-2-A1\"")]
    [InlineData("-", "\"'-\"")]
    [InlineData("-e5", "\"'-e5\"")]
    [InlineData("@SUM(A1)", "\"'@SUM(A1)\"")]
    [InlineData("\t=1", "\"'\t=1\"")]
    [InlineData("\r=1", "\"'\r=1\"")]
    [InlineData("1+1=2", "\"1+1=2\"")]
    [InlineData(" =1", "\" =1\"")]
    // Numbers are numbers: an answer of minus five stays "-5".
    [InlineData("-5", "\"-5\"")]
    [InlineData("+1.5", "\"+1.5\"")]
    [InlineData("-0.25", "\"-0.25\"")]
    [InlineData("-1e3", "\"-1e3\"")]
    public void CellsAreQuotedAndFormulaStartsDefused(string value, string expected) =>
        Assert.Equal(expected, Csv.Cell(value));

    [Fact]
    public void NamesSortAsPeopleReadThem()
    {
        // Digit runs compare by value, so b7c precedes b10. Ties need a rule too: Ann before ann,
        // Student2 before student02.
        string[] names = ["student10", "Student2", "student1", "student100", "ann", "student02", "Ann", "b7c", "b10"];
        Assert.Equal(["Ann", "ann", "b7c", "b10", "student1", "Student2", "student02", "student10", "student100"],
            names.Order(NaturalOrder.Instance));
    }
}
