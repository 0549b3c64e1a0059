using Microsoft.Data.Sqlite;

namespace Cancha.CampaignServer;

internal sealed partial class UserStore
{
    // each user's first answer to each question, beside the scores (in the data file, or in memory)
    private const string AnswersSchema = """
        CREATE TABLE trivia_answers (
            token_hash TEXT NOT NULL,
            question_id INTEGER NOT NULL,
            answer_id INTEGER NOT NULL,
            correct INTEGER NOT NULL,
            round_used INTEGER NOT NULL,
            rounds_left INTEGER NOT NULL,
            PRIMARY KEY (token_hash, question_id)
        );
        """;

    public ValueTask<AnswerVerdict?> AnswerAsync(string token, int questionId, int answerId, bool correct, CancellationToken ct)
    {
        if (token.Length == 0) return ValueTask.FromResult<AnswerVerdict?>(null);
        var key = Digest(token);
        lock (writeLock)
        {
            if (!users.TryGetValue(key, out var u))
                return ValueTask.FromResult<AnswerVerdict?>(null);
            using (var first = Sql("SELECT correct, round_used, rounds_left FROM trivia_answers WHERE token_hash = $key AND question_id = $q;", ("$key", key), ("$q", questionId)))
            using (var row = first.ExecuteReader())
            {
                if (row.Read())
                    return ValueTask.FromResult<AnswerVerdict?>(new AnswerVerdict(row.GetBoolean(0), row.GetBoolean(1), row.GetInt32(2), Repeat: true));
            }
            var used = correct && u.Rounds > 0;
            var left = used ? u.Rounds - 1 : u.Rounds;
            // the round and the answer in one transaction of the data file; an ephemeral store's answers are in memory
            using var tx = scores.BeginTransaction();
            using (var record = Sql("INSERT INTO trivia_answers (token_hash, question_id, answer_id, correct, round_used, rounds_left) VALUES ($key, $q, $a, $c, $u, $l);",
                ("$key", key), ("$q", questionId), ("$a", answerId), ("$c", correct), ("$u", used), ("$l", left)))
            {
                record.Transaction = tx;
                record.ExecuteNonQuery();
            }
            if (used)
                Save(key, u with { Rounds = left }, db is null ? null : tx);
            tx.Commit();
            return ValueTask.FromResult<AnswerVerdict?>(new AnswerVerdict(correct, used, left, Repeat: false));
        }
    }

    public ValueTask<IReadOnlyCollection<int>> AnsweredAsync(string token, CancellationToken ct)
    {
        if (token.Length == 0) return ValueTask.FromResult<IReadOnlyCollection<int>>([]);
        var ids = new List<int>();
        lock (writeLock)
        {
            using var cmd = Sql("SELECT question_id FROM trivia_answers WHERE token_hash = $key;", ("$key", Digest(token)));
            using var rows = cmd.ExecuteReader();
            while (rows.Read())
                ids.Add(rows.GetInt32(0));
        }
        return ValueTask.FromResult<IReadOnlyCollection<int>>(ids);
    }

    public void ForgetAnswers(string token)
    {
        lock (writeLock)
        {
            using var cmd = Sql("DELETE FROM trivia_answers WHERE token_hash = $key;", ("$key", Digest(token)));
            cmd.ExecuteNonQuery();
        }
    }
}
