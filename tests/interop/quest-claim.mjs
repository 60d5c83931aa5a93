// The official Socket.IO client fetches the day's quest set, signs its id the way the game does
// (Base64 of HMAC-SHA256 under the shared key), claims the final reward, claims it again, and tries a
// claim signed with another key. One JSON line per step on stdout.
// Usage: node quest-claim.mjs <url> <signing-key>
import { createHmac } from "node:crypto";
import { io } from "socket.io-client";

const [base, key] = process.argv.slice(2);
const options = { transports: ["websocket"], reconnection: false, forceNew: true, timeout: 10000 };
const report = (step, data = {}) => console.log(JSON.stringify({ step, ...data }));
const ask = (socket, event, payload) => socket.timeout(10000).emitWithAck(event, payload);
const sign = (text, secret) => createHmac("sha256", Buffer.from(secret, "utf8")).update(Buffer.from(text, "utf8")).digest("base64");

function connected() {
  return new Promise((resolve, reject) => {
    const socket = io(base, options);
    socket.once("connect", () => resolve(socket));
    socket.once("connect_error", reject);
  });
}

async function run() {
  const socket = await connected();
  const registered = await ask(socket, "register", { dummy: "1" });
  await ask(socket, "login", { token: registered.token, user_id: registered.user_id, version: 1 });
  report("player", { userId: registered.user_id });
  const set = await ask(socket, "fetchQuests", { dummy: true });
  report("set", set);
  report("forged", await ask(socket, "claimQuestReward", { uniqueKey: set.uniqueId, sign: sign(set.uniqueId, "not-the-server-key") }));
  report("claim", await ask(socket, "claimQuestReward", { uniqueKey: set.uniqueId, sign: sign(set.uniqueId, key) }));
  report("again", await ask(socket, "claimQuestReward", { uniqueKey: set.uniqueId, sign: sign(set.uniqueId, key) }));
  socket.disconnect();
  report("done");
}

run().catch((err) => {
  report("error", { message: String(err?.message ?? err) });
  process.exit(1);
});
