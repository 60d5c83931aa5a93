// The official Socket.IO client as two devices of one player: the first names the account, protects
// it with a password and uploads its state signed as the game signs it; the second recovers the
// account with name and password and logs in with the token it gets. One JSON line per step on stdout.
// Usage: node account-recovery.mjs <base-url> <signing-secret>
import { createHmac } from "node:crypto";
import { io } from "socket.io-client";

const [base, secret] = process.argv.slice(2);
const options = { transports: ["websocket"], reconnection: false, forceNew: true, timeout: 10000 };
const report = (step, data = {}) => console.log(JSON.stringify({ step, ...data }));

function connected() {
  return new Promise((resolve, reject) => {
    const socket = io(base, options);
    socket.once("connect", () => resolve(socket));
    socket.once("connect_error", reject);
  });
}

const ask = (socket, event, payload) => socket.timeout(10000).emitWithAck(event, payload);

async function device() {
  const socket = await connected();
  const registered = await ask(socket, "register", { dummy: "1" });
  const login = await ask(socket, "login", { token: registered.token, user_id: registered.user_id, version: 1 });
  return { socket, userId: registered.user_id, token: registered.token, login };
}

async function main() {
  const old = await device();
  report("old-login", { ok: old.login.ok, userId: old.userId });
  report("name", await ask(old.socket, "changeName", { name: "Interop Player" }));
  report("password", await ask(old.socket, "changePassword", { password: "interop-pass", email: "interop@example.com" }));

  const model = { coins: 321, LevelProgressData: { completed: ["0_0_0"] }, ChatData: { PurchasedChatPacks: { 1: true } } };
  const state = Buffer.from(JSON.stringify(model), "utf8").toString("base64");
  const sign = createHmac("sha256", Buffer.from(secret, "utf8")).update(state, "utf8").digest("base64");
  report("upload", await ask(old.socket, "setState", { state, sign, coin: 321, store: "cafebazaar", version: 1 }));
  report("forged", await ask(old.socket, "setState", { state, sign: sign.slice(1) + "A", coin: 321, store: "cafebazaar", version: 1 }));
  old.socket.disconnect();

  const fresh = await device();
  const recovered = await ask(fresh.socket, "recoverLogin", { username: "interop player", password: "interop-pass" });
  report("recover", recovered);
  fresh.socket.disconnect();

  const again = await connected();
  const login = await ask(again, "login", { token: recovered.data.token, user_id: recovered.data.user_id, version: 1 });
  report("recovered-login", { ok: login.ok, userId: login.user_id, name: login.userInfo?.name, hasPassword: login.userInfo?.hasPassword });
  again.disconnect();
  report("done");
}

main().catch((err) => {
  report("error", { message: String(err?.message ?? err) });
  process.exit(1);
});
