// The official Socket.IO server playing a game server whose every move the test decides: the test's
// client asks it (event "push") to send any event back, and the peer records what the client sent.
// "joinGame" is refused for the key "refused" (and for a key holding "refuse-rejoin" from its second
// join on) and never answered for a key holding "silent"; "login" is refused for the token "refused"; "command"
// guesses are acknowledged unless the match key holds "no-ack"; "drop" cuts the connection.
// Usage: node match-peer.mjs <pingIntervalMs>; prints {"port":N} once it listens, and exits when its
// standard input closes.
import { createServer } from "node:http";
import { Server } from "socket.io";

const pingInterval = Number(process.argv[2] ?? 200);
const http = createServer();
const io = new Server(http, { transports: ["websocket"], pingInterval, pingTimeout: 5000 });

// What every connection sent, in order, across connections: [event, payload].
const received = [];
let connections = 0;
const joins = {};

io.on("connection", (socket) => {
  connections++;
  let key = "";
  const note = (event, payload) => received.push([event, payload]);
  socket.on("login", (data, callback) => {
    note("login", data);
    callback(data.token === "refused" ? { ok: false, message: "not found" } : { ok: true, user_id: data.user_id });
  });
  socket.on("joinGame", (data, callback) => {
    note("joinGame", data);
    key = String(data.gameKey ?? "");
    joins[key] = (joins[key] ?? 0) + 1;
    const refused = key === "refused" || (key.includes("refuse-rejoin") && joins[key] > 1);
    if (key.includes("silent")) return;
    callback(refused ? { ok: false, message: "not seated" } : { ok: true });
  });
  socket.on("command", (data, callback) => {
    note("command", data);
    if (!key.includes("no-ack")) callback({ ok: true });
  });
  socket.on("emoji_chat", (data, callback) => { note("emoji_chat", data); callback({ ok: true }); });
  socket.on("message", (data, callback) => { note("message", data); callback({ ok: true }); });
  // The test's stage directions: send these events back, in order.
  socket.on("push", (data, callback) => {
    for (const [name, payload] of data.events) socket.emit(name, payload);
    if (callback) callback({ ok: true });
  });
  socket.on("received", (data, callback) => callback({ received, connections }));
  socket.on("drop", () => socket.conn.transport.socket.terminate());
});

http.listen(0, "127.0.0.1", () => {
  console.log(JSON.stringify({ port: http.address().port }));
});
process.stdin.on("end", () => process.exit(0));
process.stdin.resume();
