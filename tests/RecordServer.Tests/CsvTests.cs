using Quillmere.RecordServer.Views;

namespace Quillmere.RecordServer.Tests;

public sealed class CsvTests
{
    [Theory]
    [InlineData("plain", "\"plain\"")]
    [InlineData("", "\"\"")]
    [InlineData("say \"hi\", then\r\nleave", "\"say \"\"hi\"\", then\r\nleave\"")]
    [InlineData("=1+1", "\"'=1+1\"")]
    [InlineData("+1", "\"'+1\"")]
    [InlineData("-2", "\"'-2\"")]
    [InlineData("@SUM(A1)", "\"'@SUM(A1)\"")]
    [InlineData("\t=1", "\"'\t=1\"")]
    [InlineData("\r=1", "\"'\r=1\"")]
    [InlineData("1+1=2", "\"1+1=2\"")]
    [InlineData(" =1", "\" =1\"")]
    public void CellsAreQuotedAndFormulaStartsDefused(string value, string expected) =>
        Assert.Equal(expected, Csv.Cell(value));
}
