// The official Socket.IO client against two lobbies on one database, around a season's end.
// "register": one new player on each lobby. "after": each player logs in on the other lobby, reads its
// pending rewards and both tables, tries the other player's reward, consumes its own (a plain emit, as
// the game sends it) and logs in again. One JSON line per step on stdout.
// Usage: node season-rollover.mjs register <url-a> <url-b>
//        node season-rollover.mjs after <url-a> <url-b> <user-1> <token-1> <user-2> <token-2>
import { io } from "socket.io-client";

const [mode, urlA, urlB, ...players] = process.argv.slice(2);
const options = { transports: ["websocket"], reconnection: false, forceNew: true, timeout: 10000 };
const report = (step, data = {}) => console.log(JSON.stringify({ step, ...data }));
const ask = (socket, event, payload) => socket.timeout(10000).emitWithAck(event, payload);

function connected(base) {
  return new Promise((resolve, reject) => {
    const socket = io(base, options);
    socket.once("connect", () => resolve(socket));
    socket.once("connect_error", reject);
  });
}

async function register() {
  for (const [index, base] of [urlA, urlB].entries()) {
    const socket = await connected(base);
    const registered = await ask(socket, "register", { dummy: "1" });
    report(`player-${index + 1}`, { userId: registered.user_id, token: registered.token });
    socket.disconnect();
  }
}

async function login(base, userId, token) {
  const socket = await connected(base);
  const reply = await ask(socket, "login", { token, user_id: userId, version: 1 });
  return { socket, reply };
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
  await new Promise((resolve) => setTimeout(resolve, 500));
  one.socket.disconnect();
  two.socket.disconnect();

  const again = await login(urlA, user1, token1);
  report("again-1", { rewards: again.reply.rewards });
  again.socket.disconnect();
  report("done");
}

(mode === "register" ? register() : after()).then(
  () => mode === "register" && report("done"),
  (err) => {
    report("error", { message: String(err?.message ?? err) });
    process.exit(1);
  });
