// What the Node peers that play a game's part against the server share: connections as the game opens
// them (websocket only, no reconnection), acknowledged commands, the game's HMAC signatures, and the
// report of each step as one JSON line on stdout, ending with "done" (or "error" and exit code 1).
import { createHmac } from "node:crypto";
import { io } from "socket.io-client";

export const options = { transports: ["websocket"], reconnection: false, forceNew: true, timeout: 10000 };

export const report = (step, data = {}) => console.log(JSON.stringify({ step, ...data }));

/** Sends a command and resolves with the first argument of its acknowledgement. */
export const ask = (socket, event, payload) => socket.timeout(10000).emitWithAck(event, payload);

/** Base64 of HMAC-SHA256 of the text's UTF-8 bytes under the secret, as the game signs uploads and claims. */
export const sign = (text, secret) =>
  createHmac("sha256", Buffer.from(secret, "utf8")).update(Buffer.from(text, "utf8")).digest("base64");

export function connected(base) {
  return new Promise((resolve, reject) => {
    const socket = io(base, options);
    socket.once("connect", () => resolve(socket));
    socket.once("connect_error", reject);
  });
}

/** A connection logged in as the account, with the login reply. */
export async function login(base, userId, token) {
  const socket = await connected(base);
  const reply = await ask(socket, "login", { token, user_id: userId, version: 1 });
  return { socket, userId, token, reply };
}

/** A new account, registered and logged in on one connection. */
export async function newPlayer(base) {
  const socket = await connected(base);
  const registered = await ask(socket, "register", { dummy: "1" });
  const reply = await ask(socket, "login", { token: registered.token, user_id: registered.user_id, version: 1 });
  return { socket, userId: registered.user_id, token: registered.token, reply };
}

/** Runs the script's steps; reports "done" when they end, or the failure and exits with 1. */
export function run(steps) {
  steps().then(
    () => report("done"),
    (err) => {
      report("error", { message: String(err?.message ?? err) });
      process.exit(1);
    });
}
