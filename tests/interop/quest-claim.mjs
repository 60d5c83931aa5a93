// The official Socket.IO client fetches the day's quest set, signs its id the way the game does
// (Base64 of HMAC-SHA256 under the shared key), claims the final reward, claims it again, and tries a
// claim signed with another key. One JSON line per step on stdout.
// Usage: node quest-claim.mjs <url> <signing-key>
import { ask, newPlayer, report, run, sign } from "./peer.mjs";

const [base, key] = process.argv.slice(2);

run(async () => {
  const { socket, userId } = await newPlayer(base);
  report("player", { userId });
  const set = await ask(socket, "fetchQuests", { dummy: true });
  report("set", set);
  report("forged", await ask(socket, "claimQuestReward", { uniqueKey: set.uniqueId, sign: sign(set.uniqueId, "not-the-server-key") }));
  report("claim", await ask(socket, "claimQuestReward", { uniqueKey: set.uniqueId, sign: sign(set.uniqueId, key) }));
  report("again", await ask(socket, "claimQuestReward", { uniqueKey: set.uniqueId, sign: sign(set.uniqueId, key) }));
  socket.disconnect();
});
