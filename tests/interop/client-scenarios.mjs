// Runs the official Socket.IO client (websocket transport only) through the scenarios the server
// must get right, one JSON line per step on stdout. Usage: node client-scenarios.mjs <base-url> <oversize-bytes>
import { io } from "socket.io-client";

const base = process.argv[2];
const oversize = Number(process.argv[3] ?? 20000);
/**
 * forceNew gives every io() call its own connection, so closing one scenario's socket cannot end
 * another's. With reconnection off, a dropped socket stays dropped and its disconnect reason can
 * be read.
 */
const options = { transports: ["websocket"], reconnection: false, forceNew: true, timeout: 10000 };

const report = (step, data = {}) => console.log(JSON.stringify({ step, ...data }));

/**
 * Resolves with the event's first argument only. The timer turns an event that does not come into
 * a rejection, so the run fails instead of hanging.
 */
function once(emitter, event, ms = 10000) {
  return new Promise((resolve, reject) => {
    const timer = setTimeout(() => reject(new Error(`no "${event}" within ${ms} ms`)), ms);
    emitter.once(event, (value) => {
      clearTimeout(timer);
      resolve(value);
    });
  });
}

/**
 * Tests the condition before the deadline, so one that already holds passes even when ms is 0.
 */
async function waitFor(condition, ms) {
  const until = Date.now() + ms;
  while (!condition()) {
    if (Date.now() > until) throw new Error(`condition not met within ${ms} ms`);
    await new Promise((r) => setTimeout(r, 20));
  }
}

// Emits with an ack and resolves with every argument of the answer.
function ask(socket, event, ...args) {
  return new Promise((resolve, reject) => {
    // With timeout() the callback gets the error slot first; the rest are gathered in an array, so
    // echoing three arguments resolves with an array of three.
    socket.timeout(5000).emit(event, ...args, (err, ...answer) => (err ? reject(err) : resolve(answer)));
  });
}

async function connected(path = "") {
  const socket = io(base + path, options);
  await once(socket, "connect");
  return socket;
}

async function main() {
  const main = await connected();
  report("connect", { connected: main.connected, hasId: typeof main.id === "string" && main.id.length > 0, transport: main.io.engine.transport.name });

  report("echo", { answer: await ask(main, "echo", "سلام دنیا", 42, { nested: [1, true, null] }) });

  // Must be registered before "ask-me" goes out, because the server puts its question while that
  // request is still waiting for its own answer: 21 comes back as 42.
  main.on("question", (value, callback) => callback({ doubled: value * 2 }));
  report("server-ack", { answer: await ask(main, "ask-me", 21) });

  try {
    await main.timeout(500).emitWithAck("nobody-listens", 1);
    report("unknown-event", { answered: true });
  } catch (err) {
    report("unknown-event", { answered: false });
  }

  let pings = 0;
  main.io.engine.on("ping", () => pings++);
  // Three pings must fit in 30 seconds, so the server's ping interval has to stay below about 10
  // seconds.
  await waitFor(() => pings >= 3, 30000);
  report("pings", { atLeast3: pings >= 3, connected: main.connected, answer: await ask(main, "echo", "after pings") });

  main.disconnect();
  report("client-disconnect", { connected: main.connected });

  const kicked = await connected();
  // Listening starts before the emit, so the disconnect cannot slip past.
  const kickReason = once(kicked, "disconnect");
  kicked.emit("kick-me");
  report("server-disconnect", { reason: await kickReason });

  const stranger = io(base + "/admin", options);
  const refusal = await once(stranger, "connect_error");
  report("namespace", { message: refusal.message, connected: stranger.connected });
  stranger.close();

  const big = await connected();
  const bigReason = once(big, "disconnect");
  // Each "x" is one byte and the packet adds its event name and punctuation, so the default sends
  // slightly more than 20000 bytes.
  big.emit("echo", "x".repeat(oversize));
  report("oversize", { reason: await bigReason });

  report("done");
  process.exit(0);
}

main().catch((err) => {
  report("failed", { error: String(err && err.stack ? err.stack : err) });
  process.exit(1);
});
