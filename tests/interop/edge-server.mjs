// The official Socket.IO server scripted to test the game's realtime client: acknowledgements with
// two arguments, logins accepted and refused, typed replies that cannot be read, pushed events in
// every form the client must read or skip, and servers that drop the connection at each step.
// Usage: node edge-server.mjs <pingIntervalMs>; prints {"ports":{...}} once every server listens,
// and exits when its standard input closes.
import { createServer } from "node:http";
import { Server } from "socket.io";

const pingInterval = Number(process.argv[2] ?? 150);
const options = { transports: ["websocket"], pingInterval, pingTimeout: 5000 };

// Connections each server saw: the client must never come back by itself.
const seen = { main: 0, dropBeforeHandshake: 0, dropAfterHandshake: 0, dropAfterConnect: 0, refuseNamespace: 0, garbage: 0, hangBeforeHandshake: 0, silent: 0 };
let lastLoginPacket = "";

// The pushed events of "push-all", in the order they are sent; the client raises the readable ones.
const profile = (id, trophy) => ({ user_id: id, name: "بازیکن " + id, trophy, wins: 1, losts: 2, draws: 3, avatarIndex: 4, state: { chat_packs: [0, 2] }, haveShieldBoost: null, haveTrophyBoost: true });
const standing = (score, time) => ({ guessedWordsCount: score / 3, score, lassGuessTime: time });
const pushes = [
  ["onGameFound", { key: "match-key", game: { gameClass: "B", fisrtPlayerId: "u1", secondPlayerId: "u2", gameServer: "http://127.0.0.1:6001", mode: 0, playerIds: [] } }],
  ["NoSuchEvent", { anything: true }],
  ["GameState", { gameStarted: true, playerOneId: "u1", playerTwoId: "u2", gameEnded: false, actionState: 0, playerSpecifics: { PlayerOne: standing(9, 40), PlayerTwo: standing(3, 12) } }],
  ["GameStarted", { gameDuration: "soon" }],
  ["GameStarted", { gameDuration: 120000 }],
  ["GamePlayersState", { 0: profile("u1", 120), 1: profile("u2", 7) }],
  ["GamePlayersState", { PlayerOne: profile("u1", 120), PlayerTwo: profile("u2", 7) }],
  ["GamePlayersState", { PlayerFive: profile("u5", 1) }],
  ["Words", { words: ["سلام", "سال"], letters: ["س", "ل", "ا", "م"], letterSets: [] }],
  ["OpponentScored", { playerType: 9, score: 5, wordLength: 4, guessTime: 30 }],
  ["OpponentScored", { playerType: "PlayerTwo", score: 5, wordLength: 4, guessTime: 30 }],
  ["message", { msg: "سلام", ltr: false, playerType: 1 }],
  ["onMathMakeProgress", { current: 2, total: 4, etaSeconds: 12 }],
  ["GameEnded", { noWinner: false, winner: "PlayerOne", playerSpecifics: { 0: standing(12, 50), 1: standing(3, 12) } }],
  ["emoji", { emojiIndex: 7 }],
];

function scripted(io) {
  io.on("connection", (socket) => {
    seen.main++;
    socket.conn.on("packet", (packet) => {
      if (packet.type === "message" && typeof packet.data === "string" && packet.data.startsWith('2') && packet.data.includes('"login"'))
        lastLoginPacket = packet.data;
    });
    socket.on("two-args", (data, callback) => callback({ first: 1, echo: data }, { second: 2 }));
    socket.on("no-args", (data, callback) => callback());
    socket.on("login", (data, callback) => {
      if (data.token === "refused") callback({ ok: false, message: "not found" });
      else if (data.token === "no-ok") callback({ message: "who knows" });
      else callback({ ok: true, user_id: 12345, userInfo: { ...profile("12345", 55), gold_medals: 1, silver_medals: 2, bronze_medals: 3, hasPassword: true } });
    });
    socket.on("last-login-packet", (data, callback) => callback(lastLoginPacket));
    socket.on("leaderboard", (data, callback) => callback(data.form === "string" ? "not an object" : { players: "oops", remainingMillis: 5 }));
    socket.on("medal_leaderboard", (data, callback) => callback({ players: [{ user_id: "7", name: "x", avatarIndex: 1, gold_medals: 2, silver_medals: 0, bronze_medals: 1, rank: 3 }] }));
    socket.on("recoverLogin", (data, callback) => callback({ ok: true, data: { user_id: "u9", token: "secret-token-123", trophy: "many" } }));
    socket.on("push-all", () => { for (const [name, payload] of pushes) socket.emit(name, payload); });
    socket.on("seen", (data, callback) => callback(seen));
    // Drops the socket with the acknowledgement still owed.
    socket.on("hang-up", () => socket.conn.transport.socket.terminate());
    socket.on("never-answer", () => {});
    // A polite end from the server: the namespace disconnect, then the close of the session.
    socket.on("kick-me", () => socket.disconnect(true));
  });
}

function listen(http) {
  return new Promise((resolve) => http.listen(0, "127.0.0.1", () => resolve(http.address().port)));
}

const ports = {};

{
  const http = createServer();
  scripted(new Server(http, options));
  ports.main = await listen(http);
}
{
  // The socket is cut as soon as the WebSocket upgrade is asked for: no handshake ever comes.
  const http = createServer();
  http.on("upgrade", (req, socket) => { seen.dropBeforeHandshake++; socket.destroy(); });
  ports.dropBeforeHandshake = await listen(http);
}
{
  // The Engine.IO handshake goes out, then the socket is cut before the namespace connect is answered.
  const http = createServer();
  const io = new Server(http, options);
  io.engine.on("connection", (conn) => { seen.dropAfterHandshake++; setTimeout(() => conn.transport.socket.terminate(), 20); });
  io.use(() => {}); // never lets the namespace connect through
  ports.dropAfterHandshake = await listen(http);
}
{
  // The namespace connect is answered, then the socket is cut.
  const http = createServer();
  const io = new Server(http, options);
  io.on("connection", (socket) => { seen.dropAfterConnect++; setTimeout(() => socket.conn.transport.socket.terminate(), 100); });
  ports.dropAfterConnect = await listen(http);
}
{
  const http = createServer();
  const io = new Server(http, options);
  io.use((socket, next) => { seen.refuseNamespace++; next(new Error("not allowed here")); });
  ports.refuseNamespace = await listen(http);
}
{
  // A server that answers the namespace connect and then sends a frame that is no Engine.IO packet.
  const http = createServer();
  const io = new Server(http, options);
  io.on("connection", (socket) => { seen.garbage++; setTimeout(() => socket.conn.transport.socket.send("9garbage"), 50); });
  ports.garbage = await listen(http);
}

{
  // The upgrade is never answered: the socket stays open and silent.
  const http = createServer();
  const held = [];
  http.on("upgrade", (req, socket) => { seen.hangBeforeHandshake++; held.push(socket); });
  ports.hangBeforeHandshake = await listen(http);
}
{
  // The namespace connect is answered, then the server falls silent: no ping ever comes, nothing is closed.
  const http = createServer();
  const io = new Server(http, { transports: ["websocket"], pingInterval: 100, pingTimeout: 200 });
  io.on("connection", (socket) => { seen.silent++; clearTimeout(socket.conn.pingIntervalTimer); });
  ports.silent = await listen(http);
}

console.log(JSON.stringify({ ports }));
process.stdin.on("end", () => process.exit(0));
process.stdin.resume();
