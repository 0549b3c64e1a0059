/*
 * Records each known user's first answer to a question and spends a round when that answer is
 * right. AnswerAsync finds the user by token digest, then looks in the answers dictionary; a new
 * verdict goes to SQLite, if there is a data file, and then into that dictionary, which
 * LoadAnswers filled when the file was opened. The check and the spending of a round happen under
 * one hold of writeLock, so two calls cannot use the same round.
 */
using Microsoft.Data.Sqlite;

namespace Cancha.CampaignServer;

internal sealed partial class UserStore
{
    // each user's first answer to each question, kept in the order of its key: a new answer writes one tree,
    // not a table and its index
    private const string AnswersSchema = """
        CREATE TABLE trivia_answers (
            token_hash TEXT NOT NULL,
            question_id INTEGER NOT NULL,
            answer_id INTEGER NOT NULL,
            correct INTEGER NOT NULL,
            round_used INTEGER NOT NULL,
            rounds_left INTEGER NOT NULL,
            PRIMARY KEY (token_hash, question_id)
        ) WITHOUT ROWID;
        """;

    // read from memory like the users, written through to the data file; by token digest, then question
    private readonly Dictionary<string, Dictionary<int, AnswerVerdict>> answers = new(StringComparer.Ordinal);

    private void LoadAnswers()
    {
        if (db is null) return;
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT token_hash, question_id, correct, round_used, rounds_left FROM trivia_answers;";
        using var rows = cmd.ExecuteReader();
        while (rows.Read())
            AnswersOf(rows.GetString(0))[rows.GetInt32(1)] = new AnswerVerdict(rows.GetBoolean(2), rows.GetBoolean(3), rows.GetInt32(4), Repeat: true);
    }

    /// <summary>
    /// Adds an empty set for a user without one, so the result can be written to directly. Hold
    /// writeLock, except while the store is being opened.
    /// </summary>
    private Dictionary<int, AnswerVerdict> AnswersOf(string key)
    {
        if (!answers.TryGetValue(key, out var mine))
            answers[key] = mine = [];
        return mine;
    }

    public ValueTask<AnswerVerdict?> AnswerAsync(string token, int questionId, int answerId, bool correct, CancellationToken ct)
    {
        if (token.Length == 0) return ValueTask.FromResult<AnswerVerdict?>(null);
        var key = Digest(token);
        lock (writeLock)
        {
            if (!users.TryGetValue(key, out var u))
                return ValueTask.FromResult<AnswerVerdict?>(null);
            var mine = AnswersOf(key);
            // A repeat gets the first verdict whatever answerId and correct say now, with the
            // rounds left as they stood then.
            if (mine.TryGetValue(questionId, out var first))
                return ValueTask.FromResult<AnswerVerdict?>(first with { Repeat = true });
            // With 3 rounds, a right answer uses one and leaves 2, and a wrong one leaves 3. A
            // right answer with 0 rounds is still recorded, with none used.
            var used = correct && u.Rounds > 0;
            var verdict = new AnswerVerdict(correct, used, used ? u.Rounds - 1 : u.Rounds, Repeat: false);
            if (db is not null)
            {
                // the answer and its round in one transaction
                using var tx = db.BeginTransaction();
                using (var record = db.CreateCommand())
                {
                    record.Transaction = tx;
                    record.CommandText = "INSERT INTO trivia_answers (token_hash, question_id, answer_id, correct, round_used, rounds_left) VALUES ($key, $q, $a, $c, $u, $l);";
                    record.Parameters.AddWithValue("$key", key);
                    record.Parameters.AddWithValue("$q", questionId);
                    record.Parameters.AddWithValue("$a", answerId);
                    record.Parameters.AddWithValue("$c", correct);
                    record.Parameters.AddWithValue("$u", used);
                    record.Parameters.AddWithValue("$l", verdict.RoundsLeft);
                    record.ExecuteNonQuery();
                }
                if (used)
                    Save(key, u with { Rounds = verdict.RoundsLeft }, tx);
                tx.Commit();
            }
            else if (used)
                Save(key, u with { Rounds = verdict.RoundsLeft });
            // Set last, so an insert that throws leaves the question open to a first answer.
            mine[questionId] = verdict;
            return ValueTask.FromResult<AnswerVerdict?>(verdict);
        }
    }

    /// <summary>
    /// Null stands for an unknown token, an empty collection for a known user without answers. The
    /// keys are copied because the caller reads them after the lock is released.
    /// </summary>
    public ValueTask<IReadOnlyCollection<int>?> AnsweredAsync(string token, CancellationToken ct)
    {
        if (token.Length == 0) return ValueTask.FromResult<IReadOnlyCollection<int>?>(null);
        var key = Digest(token);
        lock (writeLock)
        {
            if (!users.ContainsKey(key))
                return ValueTask.FromResult<IReadOnlyCollection<int>?>(null);
            return ValueTask.FromResult<IReadOnlyCollection<int>?>(answers.TryGetValue(key, out var mine) ? [.. mine.Keys] : []);
        }
    }

    /// <summary>
    /// Rounds already used are not given back; the questions can be answered as new ones again.
    /// </summary>
    public void ForgetAnswers(string token)
    {
        var key = Digest(token);
        lock (writeLock)
        {
            if (db is not null)
            {
                using var cmd = db.CreateCommand();
                cmd.CommandText = "DELETE FROM trivia_answers WHERE token_hash = $key;";
                cmd.Parameters.AddWithValue("$key", key);
                cmd.ExecuteNonQuery();
            }
            answers.Remove(key);
        }
    }
}
