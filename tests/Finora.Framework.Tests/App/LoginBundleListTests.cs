using Pelo;

namespace Finora.Framework.Tests.App;

/// <summary>Reading "list.txt": sections, dependency lines, the first login asset line, refused names.</summary>
public sealed class LoginBundleListTests
{
    private const string Page = "{Assets/Prefabs/UI/Login/LoginMain.prefab}";

    [Theory]
    // The login bundle with its dependencies.
    [InlineData("common.bundle:\n{Assets/Textures/Button.png}\nlogin.bundle:\n[common.bundle;fonts.bundle;]\n" + Page + "\n", "login.bundle", "common.bundle,fonts.bundle")]
    // Without dependencies, after a section that has some: nothing is inherited.
    [InlineData("fish.bundle:\n[common.bundle;]\n{Assets/Fish.prefab}\nlogin.bundle:\n" + Page + "\n", "login.bundle", "")]
    // The first login section wins; a later one is not read.
    [InlineData("a.bundle:\n" + Page + "\nb.bundle:\n[c.bundle;]\n" + Page + "\n", "a.bundle", "")]
    // Lines are trimmed (CR LF, blanks); an empty dependency line names none.
    [InlineData("  login.bundle:\r\n  []\r\n  " + Page + "  \r\n", "login.bundle", "")]
    [InlineData("login.bundle:\n[ common.bundle ; ]\n" + Page, "login.bundle", "common.bundle")]
    public void Finds_the_login_bundle_and_its_own_dependencies(string list, string bundle, string dependencies)
    {
        var names = LoginBundleList.Find(list, out var failure);
        Assert.NotNull(names);
        Assert.Equal("", failure);
        Assert.Equal(bundle, names.Bundle);
        Assert.Equal(dependencies, string.Join(",", names.Dependencies));
    }

    [Theory]
    [InlineData("", "no login asset line")]
    [InlineData("common.bundle:\n{Assets/Textures/Button.png}\n", "no login asset line")]
    [InlineData(Page + "\n", "no login asset line")] // an asset line outside any section
    [InlineData("../login.bundle:\n" + Page, "refused bundle name [../login.bundle]")]
    [InlineData("/tmp/login.bundle:\n" + Page, "refused bundle name [/tmp/login.bundle]")]
    [InlineData("login.bundle:\n[common.bundle;../../secret.bundle;]\n" + Page, "refused bundle name [../../secret.bundle]")]
    [InlineData("login.bundle:\n[/etc/passwd;]\n" + Page, "refused bundle name [/etc/passwd]")]
    public void Refuses_a_list_without_a_login_line_or_with_a_name_outside_its_folder(string list, string reason)
    {
        Assert.Null(LoginBundleList.Find(list, out var failure));
        Assert.StartsWith(reason, failure);
    }
}
