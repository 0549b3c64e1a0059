using System.Text;
using Cancha.Module.Shell;
using Cancha.Platform.Headless;

namespace Cancha.Module.Tests.Shell;

public sealed class GetUserInfoTests : IDisposable
{
    private readonly HeadlessRunner runner = new();

    public GetUserInfoTests()
    {
        runner.LoadEmptyScene();
    }

    public void Dispose() => runner.Dispose();

    private string SessionPath => Path.Combine(runner.Runtime.Paths.DataFolder, "preview.json");

    private GetUserInfo Reader(bool onAwake = true) => runner.Runtime.CreateObject("session").Add<GetUserInfo>(g => g.ReadOnStart = onAwake);

    private static string?[] All(GetUserInfo g) => [g.GetToken(), g.GetPlatform(), g.UserName(), g.GetEmail(), g.GetCampaign()];

    [Theory]
    // file content (null: no file), then token, platform, name, e-mail, campaign
    [InlineData(null, null, null, null, null, null)]
    [InlineData("{}", "Bearer ", null, null, null, null)]
    [InlineData("{\"token\":\"t1\",\"platform\":\"android\",\"name\":\"Ana\",\"email\":\"a@x.mx\",\"campaign\":\"c7\",\"extra\":\"x\"}", "Bearer t1", "android", "Ana", "a@x.mx", "c7")]
    [InlineData("{\"email\":\"a@x.mx\",\"token\":\"t1\"}", "Bearer a@x.mx", "t1", null, null, null)]
    [InlineData("[\"t1\",\"android\",\"Ana\",\"a@x.mx\",\"c7\"]", "Bearer t1", "android", "Ana", "a@x.mx", "c7")]
    [InlineData("\uFEFF{\"t\":\"tok\",\"p\":3,\"n\":\"Peña\"}", "Bearer tok", "3", "Peña", null, null)]
    public void Values_are_given_by_position(string? content, string? token, string? platform, string? name, string? email, string? campaign)
    {
        if (content is not null)
        {
            File.WriteAllText(SessionPath, content, new UTF8Encoding(false));
        }
        var g = Reader();
        Assert.Equal(new[] { token, platform, name, email, campaign }, All(g));
        Assert.Equal(content is not null, g.InfoGotten);
    }

    [Fact]
    public void Without_reading_on_creation_the_file_is_read_only_when_asked_and_then_the_object_is_kept_across_scenes()
    {
        File.WriteAllText(SessionPath, "[\"t1\"]");
        var g = Reader(onAwake: false);
        Assert.Null(g.GetToken());
        Assert.Same(runner.Runtime.ActiveScene, g.Object.Scene);

        g.GetInfo();
        Assert.Equal("Bearer t1", g.GetToken());
        // Only the successful read moved the object; before it, the object belonged to the active
        // scene.
        Assert.Same(runner.Runtime.Persistent, g.Object.Scene);

        // a file that goes away later leaves the stored values
        File.Delete(SessionPath);
        g.GetInfo();
        Assert.Equal("Bearer t1", g.GetToken());
    }

    [Fact]
    public void A_file_written_after_creation_is_read_only_by_a_later_GetInfo()
    {
        var g = Reader();
        File.WriteAllText(SessionPath, "[\"late\"]");
        Assert.Null(g.GetToken());
        g.GetInfo();
        Assert.Equal("Bearer late", g.GetToken());
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("")]
    [InlineData("oversize")]
    [InlineData("{\"token\": \"tok\\ud800\", \"platform\": \"ios\"}")]
    [InlineData("{\"token\": \"tok\", \"platform\": \"ios\", \"name\": \"\\udfffAna\"}")]
    public void A_broken_session_file_leaves_the_reader_unread_with_one_line_in_the_log_and_the_module_runs_on(string content)
    {
        if (content == "oversize")
        {
            File.WriteAllText(SessionPath, "[\"" + new string('x', (int)GetUserInfo.MaxFileBytes) + "\"]");
        }
        else
        {
            File.WriteAllText(SessionPath, content);
        }
        var g = Reader();
        runner.Step(2);
        Assert.False(g.InfoGotten);
        Assert.Null(g.GetToken());
        Assert.Single(runner.Log.Lines, l => l.Contains("GetUserInfo on 'session'", StringComparison.Ordinal));
    }
}
