// The official Socket.IO 4.8.4 server answering an acknowledged "echo" event with its arguments:
// the reference the transport benchmark compares ours against. Websocket transport only, default
// heartbeat and size settings. Prints {"port":N} once listening; exits when stdin closes.
import { createServer } from "node:http";
import { Server } from "socket.io";

const http = createServer();
const io = new Server(http, { transports: ["websocket"] });

io.on("connection", (socket) => {
  socket.on("echo", (...args) => {
    const callback = args.pop();
    if (typeof callback === "function") callback(...args);
  });
});

http.listen(0, "127.0.0.1", () => console.log(JSON.stringify({ port: http.address().port })));
process.stdin.on("end", () => process.exit(0));
process.stdin.resume();
