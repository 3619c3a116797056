using Engine.Services;

namespace Engine.Tests.Services;

public sealed class PathContainmentTests
{
    [Theory]
    [InlineData("/data/cache/a.bin", "/data/cache", true)]
    [InlineData("/data/cache/a.bin", "/data/cache/", true)]
    [InlineData("/data/cache/sub/../a.bin", "/data/cache", true)]
    [InlineData("/data/cache", "/data/cache", false)] // the root itself is not below it
    [InlineData("/data/cached/a.bin", "/data/cache", false)] // a sibling sharing the prefix
    [InlineData("/data/cache/../a.bin", "/data/cache", false)]
    [InlineData("/a.bin", "/", true)]
    public void A_path_is_inside_only_when_it_lies_below_the_root(string path, string root, bool inside) =>
        Assert.Equal(inside, PathContainment.IsInside(path, root));

    [Theory]
    [InlineData("a/b.json", true)]
    [InlineData("a..b/c", true)]
    [InlineData("", false)]
    [InlineData("/a", false)]
    [InlineData("a/", false)]
    [InlineData("a//b", false)]
    [InlineData("a/./b", false)]
    [InlineData("../a", false)]
    [InlineData("a\\b", false)]
    [InlineData("a\0b", false)]
    public void Only_plain_relative_names_resolve(string name, bool plain)
    {
        Assert.Equal(plain, PathContainment.IsPlainRelative(name));
        Assert.Equal(plain, PathContainment.Resolve("/data/cache", name) != null);
    }
}
