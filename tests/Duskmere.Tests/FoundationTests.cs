/*
 * Checks that Env.Use replaces the environment reader inside its using block, answers null for
 * unlisted names and ends with the block.
 */
using Duskmere.Engine;

namespace Duskmere.Tests;

public class FoundationTests : OwnContext
{
    [Fact]
    public void Env_reader_can_be_replaced_for_a_scope()
    {
        using (Env.Use(new Dictionary<string, string> { ["DM_PROTOCOL"] = "5165" }))
        {
            Assert.Equal("5165", Env.Get("DM_PROTOCOL"));
            Assert.Null(Env.Get("DM_NOT_SET_ANYWHERE"));
        }

        Assert.NotEqual("5165", Env.Get("DM_PROTOCOL") ?? "unset-5165x");
    }
}
