/*
 * Checks how JsonRecord turns JSON into an object with public fields, in its strict and its
 * lenient form. The strict reader must throw a JsonRecordException that begins with the path of
 * the offending member, while the lenient one passes over members it does not know. Sample mixes
 * plain numbers, a vector and a list of nested objects, so paths run through a dot as well as an
 * index.
 */
using System.Numerics;
using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests.Storage;

public class JsonRecordStrictTests
{
    public sealed class Inner { public float grip = 1f; }

    public sealed class Sample
    {
        public int count;
        public float mass = 1f;
        public Vector3 at;
        public List<Inner> parts = new();
    }

    /// <summary>
    /// The first five rows also lack other members, yet expect the path of the bad one: a bad
    /// member is reported ahead of a missing one. 1e39 fails because a float ends near 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("{\"count\":1,\"mas\":2}", "$.mas")]
    [InlineData("{\"parts\":[{\"grip\":1},{\"grp\":2}]}", "$.parts[1].grp")]
    [InlineData("{\"at\":{\"x\":1,\"q\":2}}", "$.at.q")]
    [InlineData("{\"mass\":1e39}", "$.mass")]
    [InlineData("{\"count\":\"3\"}", "$.count")]
    [InlineData("{\"count\":1,\"at\":{\"x\":0,\"y\":0,\"z\":0},\"parts\":[]}", "$.mass")]          // a member left out
    [InlineData("{\"count\":1,\"mass\":1,\"at\":{\"x\":0,\"y\":0,\"z\":0},\"parts\":[{}]}", "$.parts[0].grip")]
    [InlineData("{\"count\":1,\"mass\":1,\"at\":{\"x\":0,\"z\":0},\"parts\":[]}", "$.at.y")]
    public void Strict_BadMember_ErrorNamesItsPath(string json, string path)
    {
        var e = Assert.Throws<JsonRecordException>(() => JsonRecord.FromJsonStrict<Sample>(json));
        // The colon pins the end of the path, so "$.mas:" would not match a message about
        // "$.mass".
        Assert.StartsWith(path + ":", e.Message);
    }

    [Fact]
    public void Lenient_UnknownMember_IsSkippedWhileStrictReadsTheSameKnownMembers()
    {
        var lenient = JsonRecord.FromJson<Sample>("{\"count\":4,\"extra\":true}");
        Assert.Equal(4, lenient.count);
        var strict = JsonRecord.FromJsonStrict<Sample>("{\"count\":4,\"mass\":2.5,\"at\":{\"x\":1,\"y\":2,\"z\":3},\"parts\":[{\"grip\":0.5}]}");
        Assert.Equal((4, 2.5f, new Vector3(1, 2, 3), 0.5f), (strict.count, strict.mass, strict.at, strict.parts[0].grip));
    }
}
