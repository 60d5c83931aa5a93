using System.Text.Json;

namespace Lumo.Fuzz;

/// <summary>An account of the server under test.</summary>
public sealed record FuzzAccount(string UserId, string Token)
{
    /// <summary>The lobby's login payload for this account.</summary>
    public string LoginJson => JsonSerializer.Serialize(new { token = Token, user_id = UserId, version = 1, DID = "fuzz" });

    /// <summary>Registers <paramref name="count"/> accounts, a few per connection as a game would never need.</summary>
    public static async Task<List<FuzzAccount>> RegisterAsync(Uri socketUri, int count, CancellationToken ct)
    {
        var accounts = new List<FuzzAccount>();
        while (accounts.Count < count)
        {
            await using var socket = await FuzzSocket.OpenAsync(socketUri, ct);
            await socket.SendTextAsync("40", ct);
            await socket.ConnectAnswer.WaitAsync(FuzzRunner.StepWait, ct);
            for (var i = 0; i < 5 && accounts.Count < count; i++)
            {
                var reply = await socket.CallAsync("register", "{\"dummy\":\"1\"}", FuzzRunner.StepWait, ct);
                if (!FuzzRunner.IsOk(reply)) throw new InvalidOperationException("register refused: " + reply);
                accounts.Add(new FuzzAccount(reply.GetProperty("user_id").GetString()!, reply.GetProperty("token").GetString()!));
            }
            await socket.CloseAsync();
        }
        return accounts;
    }
}
