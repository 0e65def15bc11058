/*
 * Checks the order in which CrossPromoSettings picks its server address: command line, then
 * environment variable, then built-in default, with blank text counted as not set.
 */
using Crayonbox.CrossPromo;

namespace Crayonbox.Tests.CrossPromo;

[Collection("App")]
public sealed class CrossPromoSettingsTests
{
    [Theory]
    [InlineData(null, null, CrossPromoSettings.DefaultServerUrl)]
    [InlineData(null, "http://env.example:9000", "http://env.example:9000")]
    [InlineData("http://cli.example", "http://env.example:9000", "http://cli.example")]
    [InlineData(" ", "  ", CrossPromoSettings.DefaultServerUrl)]
    public void The_command_line_wins_over_the_environment_which_wins_over_the_default(string? commandLine, string? environment, string expected)
    {
        var before = Environment.GetEnvironmentVariable(CrossPromoSettings.ServerUrlVariable);
        try
        {
            Environment.SetEnvironmentVariable(CrossPromoSettings.ServerUrlVariable, environment);
            CrossPromoSettings.ServerUrlOverride = commandLine;
            Assert.Equal(expected, CrossPromoSettings.ServerUrl);
        }
        finally
        {
            // The variable and the override both belong to the whole process, so they are put back
            // even when the assertion fails; otherwise later tests would read this case's address.
            Environment.SetEnvironmentVariable(CrossPromoSettings.ServerUrlVariable, before);
            CrossPromoSettings.Reset();
        }
    }
}
