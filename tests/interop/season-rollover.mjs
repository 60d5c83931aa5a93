// The official Socket.IO client against two lobbies on one database, around a season's end.
// "register": one new player on each lobby. "after": each player logs in on the other lobby, reads its
// pending rewards and both tables, tries the other player's reward, consumes its own (a plain emit, as
// the game sends it) and logs in again. One JSON line per step on stdout.
// Usage: node season-rollover.mjs register <url-a> <url-b>
//        node season-rollover.mjs after <url-a> <url-b> <user-1> <token-1> <user-2> <token-2>
import { ask, login, newPlayer, report, run } from "./peer.mjs";

const [mode, urlA, urlB, ...players] = process.argv.slice(2);

async function register() {
  for (const [index, base] of [urlA, urlB].entries()) {
    const { socket, userId, token } = await newPlayer(base);
    report(`player-${index + 1}`, { userId, token });
    socket.disconnect();
  }
}

async function after() {
  const [user1, token1, user2, token2] = players;
  const one = await login(urlB, user1, token1);
  const two = await login(urlA, user2, token2);
  report("rewards-1", { rewards: one.reply.rewards, gold: one.reply.userInfo?.gold_medals });
  report("rewards-2", { rewards: two.reply.rewards, silver: two.reply.userInfo?.silver_medals });
  report("leaderboard-a", await ask(two.socket, "leaderboard", { dummy: true }));
  report("leaderboard-b", await ask(one.socket, "leaderboard", { dummy: true }));
  report("honors", await ask(one.socket, "medal_leaderboard", { dummy: true }));

  const mine = one.reply.rewards[0].reward_id;
  report("steal", await ask(two.socket, "consumeReward", { rewardId: mine }));
  one.socket.emit("consumeReward", { rewardId: mine });
  two.socket.emit("consumeReward", { rewardId: two.reply.rewards[0].reward_id });
  // Commands of one connection are answered in order: once these are answered, the emits were applied.
  await Promise.all([one, two].map((p) => ask(p.socket, "medal_leaderboard", { dummy: true })));
  one.socket.disconnect();
  two.socket.disconnect();

  const again = await login(urlA, user1, token1);
  report("again-1", { rewards: again.reply.rewards });
  again.socket.disconnect();
}

run(mode === "register" ? register : after);
