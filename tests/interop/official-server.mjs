// The official Socket.IO server set up like ours in the interop tests (websocket only, same
// handlers, same limits), so the client scenarios and the refusals can be compared side by side.
// Usage: node official-server.mjs <pingIntervalMs> <pingTimeoutMs> <maxPayload>; prints {"port":N}.
import { createServer } from "node:http";
import { Server } from "socket.io";

const [pingInterval, pingTimeout, maxHttpBufferSize] = process.argv.slice(2).map(Number);
const http = createServer();
const io = new Server(http, { transports: ["websocket"], pingInterval, pingTimeout, maxHttpBufferSize });

io.on("connection", (socket) => {
  socket.on("echo", (...args) => {
    const callback = args.pop();
    if (typeof callback === "function") callback(...args);
  });
  socket.on("ask-me", async (value, callback) => {
    const answer = await socket.timeout(5000).emitWithAck("question", value);
    callback(answer);
  });
  socket.on("kick-me", () => socket.disconnect(true));
});

http.listen(0, "127.0.0.1", () => console.log(JSON.stringify({ port: http.address().port })));
process.stdin.on("end", () => process.exit(0));
process.stdin.resume();
