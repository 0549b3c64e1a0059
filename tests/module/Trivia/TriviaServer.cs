/*
 * Defines the questions the trivia tests play and runs a campaign server that serves them. xUnit
 * awaits InitializeAsync before the first test of a class, which writes the questions to a JSON
 * file in a temporary folder and starts the host on it, and DisposeAsync after the last. Tests
 * quote these ids and texts literally, so changing or reordering a question changes what they
 * expect. Rounds, answers and faults stay on the host between tests, which must reset them
 * themselves.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Cancha.CampaignServer;

namespace Cancha.Module.Tests.Trivia;

/// <summary>One question of the test content: its id, text and answers, the first one right unless said.</summary>
public sealed record TestQuestion(int Id, string Category, string Text, (int Id, string Text)[] Answers, int RightIndex = 0)
{
    public int RightId => Answers[RightIndex].Id;

    public string RightText => Answers[RightIndex].Text;

    /// <summary>
    /// The next answer after the right one, wrapping at the end: for question 12, (1 + 1) % 2 = 0
    /// gives 121. It needs at least two answers, since with one it would return the right id.
    /// </summary>
    public int WrongId => Answers[(RightIndex + 1) % Answers.Length].Id;

    public string WrongText => Answers[(RightIndex + 1) % Answers.Length].Text;
}

/// <summary>
/// A real campaign server on a free loopback port with small, known content, fault injection on and one
/// known token. Started once per test class.
/// </summary>
public sealed class TriviaServer : IAsyncLifetime
{
    public const string Token = "trivia-test-token";

    /// <summary>
    /// The KOV button opens AR-EQ1 and the PLN button AR-EQ2. Answer texts are unique across the
    /// list because the tests find buttons by them.
    /// </summary>
    public static readonly TestQuestion[] Questions =
    [
        new(11, "AR-EQ1", "¿Primera pregunta?", [(111, "Uno"), (112, "Dos")]),
        new(12, "AR-EQ1", "¿Segunda pregunta?", [(121, "Tres"), (122, "Cuatro")], RightIndex: 1),
        new(13, "AR-EQ1", "¿Cuál de las cinco?", [(131, "A"), (132, "B"), (133, "C"), (134, "D"), (135, "E")], RightIndex: 2),
        new(14, "AR-EQ1", "¿Cuarta pregunta?", [(141, "Cinco"), (142, "Seis")]),
        new(15, "AR-EQ1", "¿Quinta pregunta?", [(151, "Siete"), (152, "Ocho")]),
        new(16, "AR-EQ1", "¿Sexta pregunta?", [(161, "Nueve"), (162, "Diez")]),
        new(21, "AR-EQ2", "¿Planura primera?", [(211, "Sí"), (212, "No")]),
        new(22, "AR-EQ2", "¿Planura segunda?", [(221, "Rojo"), (222, "Azul")], RightIndex: 1),
        new(23, "AR-EQ2", "¿Planura tercera?", [(231, "Norte"), (232, "Sur")]),
        new(24, "AR-EQ2", "¿Planura cuarta?", [(241, "Arriba"), (242, "Abajo")]),
    ];

    private readonly string folder = Directory.CreateTempSubdirectory("cancha-trivia-").FullName;

    /// <summary>
    /// Null until InitializeAsync has finished, so BaseUrl cannot be read before then.
    /// </summary>
    public CampaignServerHost Host { get; private set; } = null!;

    public ConcurrentQueue<string> Log { get; } = new();

    /// <summary>Scheme and host, as the module's settings take it.</summary>
    public string BaseUrl => Host.BaseUrl.ToString().TrimEnd('/');

    /// <summary>
    /// Throws for an unknown id and also for a duplicate one, so ids must stay unique.
    /// </summary>
    public static TestQuestion Question(int id) => Questions.Single(q => q.Id == id);

    public async Task InitializeAsync()
    {
        // The serializer writes these member names as they are spelled, so they are the keys of
        // the content file.
        var content = new
        {
            roundsPerUser = 3,
            questions = Questions.Select(q => new
            {
                id = q.Id,
                category = q.Category,
                text = q.Text,
                answers = q.Answers.Select((a, i) => new { id = a.Id, text = a.Text, correct = i == q.RightIndex }),
            }),
        };
        var path = Path.Combine(folder, "content.json");
        await File.WriteAllTextAsync(path, JsonSerializer.Serialize(content));
        Host = await CampaignServerHost.StartAsync(new CampaignServerOptions
        {
            ContentPath = path,
            Port = 0,
            Ephemeral = true,
            Faults = true,
            Tokens = [Token],
            Log = Log.Enqueue,
        });
    }

    public async Task DisposeAsync()
    {
        // The host is stopped before its content folder is deleted.
        await Host.DisposeAsync();
        // A folder that cannot be removed is left behind rather than failing the tests; only
        // IOException is swallowed.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
