// The official Socket.IO client as two devices of one player: the first names the account, protects
// it with a password and uploads its state signed as the game signs it; the second recovers the
// account with name and password and logs in with the token it gets. One JSON line per step on stdout.
// Usage: node account-recovery.mjs <base-url> <signing-secret>
import { ask, login, newPlayer, report, run, sign } from "./peer.mjs";

const [base, secret] = process.argv.slice(2);

run(async () => {
  const old = await newPlayer(base);
  report("old-login", { ok: old.reply.ok, userId: old.userId });
  report("name", await ask(old.socket, "changeName", { name: "Interop Player" }));
  report("password", await ask(old.socket, "changePassword", { password: "interop-pass", email: "interop@example.com" }));

  const model = { coins: 321, LevelProgressData: { completed: ["0_0_0"] }, ChatData: { PurchasedChatPacks: { 1: true } } };
  const state = Buffer.from(JSON.stringify(model), "utf8").toString("base64");
  const signature = sign(state, secret);
  report("upload", await ask(old.socket, "setState", { state, sign: signature, coin: 321, store: "cafebazaar", version: 1 }));
  report("forged", await ask(old.socket, "setState", { state, sign: signature.slice(1) + "A", coin: 321, store: "cafebazaar", version: 1 }));
  old.socket.disconnect();

  const fresh = await newPlayer(base);
  const recovered = await ask(fresh.socket, "recoverLogin", { username: "interop player", password: "interop-pass" });
  report("recover", recovered);
  fresh.socket.disconnect();

  const again = await login(base, recovered.data.user_id, recovered.data.token);
  const info = again.reply.userInfo;
  report("recovered-login", { ok: again.reply.ok, userId: again.reply.user_id, name: info?.name, hasPassword: info?.hasPassword });
  again.socket.disconnect();
});
